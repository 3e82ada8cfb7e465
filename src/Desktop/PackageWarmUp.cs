// Decodes the pictures and sounds a package's first scene files name, and the resource pictures its
// preferences choose, into the package's asset store on worker threads, started as soon as the
// package is known: while the windowing library starts and the window is made, the main thread has
// nothing of the package to do, and the frames that build and start the main scene then find what
// they load decoded (a minute of ambience and a few large layers were most of the start). The largest files go first, a few at a time. A file that does not read or
// decode is passed over here; the scene's build meets it again and reports it with its place.
// Reads: the package's scene files and the files they name, through its asset store; its
// preference definitions, the user's stored values and the names in its resources folder.
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Corvane.Engine.Audio;
using Corvane.Engine.Content;
using Vesk.Desktop.Preferences;

namespace Vesk.Desktop;

internal static partial class PackageWarmUp
{
    // More names than any scene of ours holds: a package naming thousands of files decodes the rest
    // when its scenes are built, not all of them ahead of time.
    internal const int MostNames = 256;

    // Decoders at once: the largest file sets the time, the others fit beside it.
    private const int Workers = 3;

    // The scene files looked at: the first and the one a first (bootstrap) scene loads after it.
    // Later scenes decode when they load, so a package of many scenes does not decode them all.
    internal const int ScenesAhead = 2;

    [GeneratedRegex("\"([^\"\\\\\\r\\n]{1,260}\\.(?:wav|ogg|png|jpg|jpeg))\"", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex FileName();

    /// <summary>Starts decoding on threads of its own (the thread pool stays free for the scene file's read).</summary>
    public static Running Start(WallpaperPackage package, int workers = Workers)
    {
        var running = new Running(workers);
        var assets = package.Assets;
        var scenes = package.Scenes.Take(ScenesAhead).ToArray();
        StartThread(() =>
        {
            var queue = new ConcurrentQueue<string>();
            try
            {
                var names = NamesIn(assets, scenes);
                names.AddRange(ChosenResourceImages(package));
                foreach (var name in BySizeDown(assets, names)) queue.Enqueue(name);
            }
            catch (Exception)
            {
                // The scenes' builds read their files themselves and say what is wrong with them.
            }
            // Helpers only for files to decode; each worker takes the largest file left.
            int helpers = Math.Clamp(queue.Count, 1, workers) - 1;
            for (int i = workers - 1; i > helpers; i--) running.Left.Signal();
            for (int i = 0; i < helpers; i++) StartThread(() => Work(assets, queue, running));
            Work(assets, queue, running);
        });
        return running;
    }

    /// <summary>A warm-up under way: done when every worker has run out of files.</summary>
    public sealed class Running
    {
        internal Running(int workers) => Left = new CountdownEvent(workers);

        // Never disposed: a worker may still signal it after a wait gave up.
        internal CountdownEvent Left { get; }

        public bool IsDone => Left.IsSet;

        /// <summary>Waits for the warm-up to end, at most the time given; false when it has not.</summary>
        public bool Wait(TimeSpan limit) => Left.Wait(limit);
    }

    private static void StartThread(ThreadStart work) => new Thread(work) { IsBackground = true, Name = "package warm-up" }.Start();

    private static void Work(AssetStore assets, ConcurrentQueue<string> queue, Running running)
    {
        try
        {
            while (queue.TryDequeue(out var name)) DecodeOne(assets, name);
        }
        finally
        {
            running.Left.Signal();
        }
    }

    /// <summary>The picture and sound files the scene files name, each once, at most <see cref="MostNames"/>.</summary>
    internal static List<string> NamesIn(AssetStore assets, IReadOnlyList<string> sceneFiles)
    {
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scene in sceneFiles)
        {
            string text;
            try
            {
                text = assets.ReadTextAt(scene);
            }
            catch (Exception e) when (IsUnusable(e))
            {
                continue;
            }
            foreach (Match match in FileName().Matches(text))
            {
                if (names.Count == MostNames) return names;
                if (seen.Add(match.Groups[1].Value)) names.Add(match.Groups[1].Value);
            }
        }
        return names;
    }

    // Files of the resources folder looked at for the pictures preferences choose.
    internal const int MostResourceFiles = 1024;

    /// <summary>
    /// The pictures of the package's resources folder named after the value a list preference has
    /// now (stored, or its default): a scene starts by loading the one chosen (a sky picked in the
    /// settings, say), which its file does not name. None when the stored values do not read.
    /// </summary>
    internal static List<string> ChosenResourceImages(WallpaperPackage package, Func<string, string?>? environment = null)
    {
        var found = new List<string>();
        if (package.ResourcesFolder is not { } folder || package.PreferencesFile is not { } file) return found;
        try
        {
            var definitions = PreferenceDefinitions.Load(package.Assets, file);
            if (new PreferenceStore(UserFolders.ConfigFolder(package.Name, environment), new Corvane.Engine.Diagnostics.Log()).Peek() is not { } stored) return found;
            var chosen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var preference in definitions.All)
            {
                if (preference.Kind != PreferenceKind.List) continue;
                chosen.Add(stored.TryGetValue(preference.Key, out var value) && preference.Options.Contains(value) ? value : preference.Default);
            }
            var root = package.Assets.ResolvePath(folder);
            if (chosen.Count == 0 || !Directory.Exists(root)) return found;
            // Links are not followed: the reads go through the store, which keeps to the package anyway.
            var walk = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 8, AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden | FileAttributes.System };
            foreach (var path in Directory.EnumerateFiles(root, "*", walk).Take(MostResourceFiles))
            {
                if (!AssetStore.ResourceImageEndings.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase) || !chosen.Contains(Path.GetFileNameWithoutExtension(path))) continue;
                found.Add(folder + "/" + Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/'));
            }
        }
        catch (Exception e) when (IsUnusable(e))
        {
            // The scene loads what it chooses itself.
        }
        return found;
    }

    private static IEnumerable<string> BySizeDown(AssetStore assets, List<string> names) =>
        // A picture both a scene names and a preference chooses is decoded once.
        names.Distinct(StringComparer.Ordinal).Select(name => (name, size: SizeOf(assets, name))).Where(n => n.size >= 0).OrderByDescending(n => n.size).Select(n => n.name);

    // -1 for a name that is no file of the package.
    private static long SizeOf(AssetStore assets, string name)
    {
        try
        {
            var file = new FileInfo(assets.ResolvePath(name));
            return file.Exists ? file.Length : -1;
        }
        catch (Exception e) when (IsUnusable(e))
        {
            return -1;
        }
    }

    private static void DecodeOne(AssetStore assets, string name)
    {
        try
        {
            if (name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
                AudioClipAssets.Load(assets, name);
            else
                // With the box of its pixels that show: the first frame's damage asks for it.
                Rendering.SeenTexels.Of(assets.LoadTexture(name));
        }
        catch (Exception)
        {
            // Whatever it was, the scene's build decodes the file again and reports it where the
            // scene names it; a thread of its own must not end the player over it.
        }
    }

    private static bool IsUnusable(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException or OperationCanceledException;
}
