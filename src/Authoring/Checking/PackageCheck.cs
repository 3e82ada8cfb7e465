// Checks one wallpaper package without a window: its manifest, every scene it lists (each read
// as the player reads it, every error at once), the preferences file, whether every preference
// reaches a setting controller and every controller's key is sent by a preference, whether each
// choice of a file-naming controller names a file that is there, scene files the manifest leaves
// out, and links that lead out of the package. Nothing is written and nothing of the user's
// (stored preferences, the current world) is touched.
// Reads: the package folder, through the engine's package and scene readers.
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Vesk;
using Corvane.Vesk.Settings;

namespace Vesk.Authoring.Checking;

public sealed class PackageCheck
{
    private readonly PreferencesReader _preferences;
    private readonly ProblemList _problems;
    private readonly string _shownFolder;
    private string _fullFolder = "";

    private PackageCheck(string shownFolder, PreferencesReader preferences, ProblemList problems)
    {
        _shownFolder = shownFolder;
        _preferences = preferences;
        _problems = problems;
    }

    /// <param name="folder">The package folder as the user named it; problems name files under it.</param>
    public static void Run(string folder, PreferencesReader preferences, ProblemList problems)
    {
        ComponentTypeRegistry.Register(typeof(SettingController).Assembly);
        new PackageCheck(folder, preferences, problems).Check();
    }

    private string Shown(string fullPath) => Path.Combine(_shownFolder, Path.GetRelativePath(_fullFolder, fullPath));

    private void Check()
    {
        _fullFolder = Path.GetFullPath(_shownFolder);
        var manifestPath = Path.Combine(_fullFolder, WallpaperPackage.ManifestName);
        var manifest = ReadFile(manifestPath, WallpaperPackage.MaxManifestBytes);
        if (manifest is null) return;
        WallpaperPackage package;
        try
        {
            package = WallpaperPackage.Load(_fullFolder);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            ReportReaderError(manifest, manifestPath, e);
            return;
        }

        CheckPages(manifest);
        var listeners = new List<SettingKeysCheck.Listener>();
        bool eventsObjectFound = false, anyBuilt = false;
        for (int i = 0; i < package.Scenes.Count; i++)
        {
            var path = package.Scenes[i];
            var place = JsonPositions.Index("scenes", i);
            var scene = ReadFile(path, PackageFiles.MaxTextBytes, manifest, place);
            if (scene is null) continue;
            var built = SceneCheck.Run(scene, path, package.Assets, Shown, _problems);
            if (built is null) continue;
            anyBuilt = true;
            eventsObjectFound |= built.Scene.Scene.AllObjects().Any(o => o.Name == package.EventsObject && o.IsActiveInTree);
            var final = new CheckedFile(scene.ShownName, System.Text.Encoding.UTF8.GetString(built.Text));
            foreach (var (component, at) in SceneComponents.Of(built.Scene))
                if (component is SettingController controller) listeners.Add(new SettingKeysCheck.Listener(controller, final, at));
                else if (component is MainVeskSceneLoader loader) CheckLoadedIndex(loader, package, final, at);
        }

        if (anyBuilt && !eventsObjectFound)
            manifest.Warning(_problems, manifest.Nearest("eventsObject", JsonPositions.TopLevel),
                $"no scene has an active object named '{package.EventsObject}' (the events object), so the phone's messages, settings and touches reach nothing");
        var (preferencesFile, offered) = ReadPreferences(package);
        SettingKeysCheck.Run(package.Assets, preferencesFile, offered, listeners, _problems);
        CheckUnlistedScenes(package);
        foreach (var (link, where) in PackageLinks.LeadingOut(_fullFolder, PackageFiles.RealFolder(_fullFolder)))
            _problems.Error(Shown(link), 1, 1, $"this link leads out of the package (to {where}); the player reads nothing through it");
    }

    /// <summary>The text of a package file as a checked file; null (with the problem reported) when it cannot be read.</summary>
    private CheckedFile? ReadFile(string path, long limit, CheckedFile? namedIn = null, string place = "")
    {
        try
        {
            return new CheckedFile(Shown(path), PackageFiles.ReadAllText(path, _fullFolder, limit));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            var reason = e is FileNotFoundException ? "it is not there" : e.Message;
            if (namedIn is not null) namedIn.Error(_problems, place, $"{Path.GetRelativePath(_fullFolder, path)} cannot be read: {reason}");
            else _problems.Error(Shown(path), 1, 1, $"cannot be read: {reason}");
            return null;
        }
    }

    /// <summary>
    /// Reports an error of one of the player's readers ("path: place: reason", or "path: line N: reason")
    /// at the place it names.
    /// </summary>
    private void ReportReaderError(CheckedFile file, string fullPath, Exception e)
    {
        if (e.InnerException is JsonException syntax)
        {
            file.SyntaxError(_problems, syntax, ReaderMessage.WithoutFile(e.Message, fullPath));
            return;
        }
        var message = ReaderMessage.WithoutFile(e.Message, fullPath);
        var place = ReaderMessage.Place(message);
        if (place.Place is { } p) file.Error(_problems, p, message);
        else if (place.Line is { } line) _problems.Error(file.ShownName, line, 1, message);
        else file.Error(_problems, JsonPositions.TopLevel, message);
    }

    private (CheckedFile? File, IReadOnlyList<OfferedPreference> Offered) ReadPreferences(WallpaperPackage package)
    {
        if (package.PreferencesFile is not { } name) return (null, []);
        string path;
        try
        {
            path = package.Assets.ResolvePath(name);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException)
        {
            _problems.Error(Shown(Path.Combine(_fullFolder, WallpaperPackage.ManifestName)), 1, 1, $"preferences: {e.Message}");
            return (null, []);
        }
        var file = ReadFile(path, PackageFiles.MaxTextBytes);
        if (file is null) return (null, []);
        try
        {
            return (file, _preferences(package.Assets, name));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            ReportReaderError(file, path, e);
            return (file, []);
        }
    }

    /// <summary>The launcher pages a manifest may ask for; the player offers 5 for any other number.</summary>
    public const int MaxPages = 64;

    private void CheckPages(CheckedFile manifest)
    {
        using var document = JsonDocument.Parse(manifest.Bytes, JsonPositions.DocumentOptions);
        if (document.RootElement.TryGetProperty("pages", out var pages) && pages.ValueKind == JsonValueKind.Number && pages.TryGetInt32(out var n) && n is < 1 or > MaxPages)
            manifest.Warning(_problems, "pages", $"pages {n} is outside 1 to {MaxPages}, so the player offers 5 pages");
    }

    // The bootstrap scene's loader names the main scene by its index in the manifest's list.
    private void CheckLoadedIndex(MainVeskSceneLoader loader, WallpaperPackage package, CheckedFile file, string place)
    {
        int index = loader.NextSceneIndex;
        if (index >= 0 && index < package.Scenes.Count) return;
        var field = JsonPositions.Key(JsonPositions.Key(place, "fields"), nameof(MainVeskSceneLoader.NextSceneIndex));
        file.Error(_problems, file.Nearest(field, place),
            $"NextSceneIndex {index} names no scene: {WallpaperPackage.ManifestName} lists {package.Scenes.Count} (0 to {package.Scenes.Count - 1})");
    }

    /// <summary>A JSON file beside the scenes is taken for one when its top level has "objects" (a manifest, preferences or material has not).</summary>
    private bool LooksLikeScene(string file)
    {
        try
        {
            using var document = JsonDocument.Parse(PackageFiles.ReadAllText(file, _fullFolder), JsonPositions.DocumentOptions);
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("objects", out _);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    // Scene files beside the listed ones that the manifest leaves out are never loaded.
    private void CheckUnlistedScenes(WallpaperPackage package)
    {
        var listed = new HashSet<string>(package.Scenes, StringComparer.Ordinal);
        var folders = package.Scenes.Select(Path.GetDirectoryName).OfType<string>().Distinct(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
            {
                if (listed.Contains(file) || !LooksLikeScene(file)) continue;
                _problems.Warning(Shown(file), 1, 1, $"this scene is not in the \"scenes\" of {WallpaperPackage.ManifestName}, so it is never loaded");
            }
        }
    }
}
