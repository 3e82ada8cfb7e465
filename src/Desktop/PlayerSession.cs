// The engine side of one run of the player: the world, its log on the console, and the package
// being played. A package or scene that does not load is reported in the log and leaves an empty
// world, so the window stays up with the background instead of the player going down. A playlist
// plays one package after another: each in a world of its own, made current once the one before
// it is disposed, all writing to the run's one log. A package known before the window is made can
// be prepared: its manifest read and its scenes' pictures and sounds decoded meanwhile.
using Corvane.Common;
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;

namespace Vesk.Desktop;

internal sealed class PlayerSession
{
    public PlayerSession()
    {
        // Scene files name the wallpaper's own components; make them known even before any of
        // their code has run in this process.
        ComponentTypeRegistry.Register(typeof(Corvane.Vesk.Camera.CameraController).Assembly);
        Log.AddSink(new Hosting.PlayerConsoleLog());
        Log.AddSink(RecentLog);
        World = NewWorld();
    }

    /// <summary>The run's log: every world of the run writes to it.</summary>
    public Log Log { get; } = new();

    /// <summary>The world of the package that plays; another one after <see cref="ReplaceWorld"/>.</summary>
    public World World { get; private set; }

    /// <summary>The latest log entries from the start of the run, for the log overlay.</summary>
    public MemoryLogSink RecentLog { get; } = new(200);

    /// <summary>True when the package or its first scene could not be loaded (the reason is in the log).</summary>
    public bool LoadFailed { get; private set; }

    /// <summary>The package being played; null when none could be loaded.</summary>
    public WallpaperPackage? Package { get; private set; }

    private World NewWorld()
    {
        var world = new World(Log);
        // The wallpaper's class-level code (hubs, the camera controller) reaches the engine through it.
        world.MakeCurrent();
        return world;
    }

    /// <summary>
    /// Ends the world and starts an empty one in its place, current and with nothing loaded: the
    /// old world is disposed first, and the wallpaper's class-level registries, which outlive
    /// scenes, start from scratch, so nothing of the old package reaches the next.
    /// </summary>
    public void ReplaceWorld()
    {
        World.Dispose();
        WallpaperStaticState.ResetAll();
        Package = null;
        LoadFailed = false;
        World = NewWorld();
    }

    // A package whose manifest was read ahead of its opening, by the folder it was read from.
    private (string Folder, WallpaperPackage Package)? _prepared;

    /// <summary>
    /// Reads the package's manifest ahead of <see cref="Open(string?, int?)"/> and starts decoding
    /// what its scenes name (PackageWarmUp), so the opening finds it done; a manifest that does not
    /// read is left to the opening, which reports it.
    /// </summary>
    public void Prepare(string? packageFolder)
    {
        if (packageFolder is null || LoadManifest(packageFolder, out _) is not { } package) return;
        _prepared = (packageFolder, package);
        _warmUp = PackageWarmUp.Start(package);
    }

    // Longer than any package of ours takes to decode on a slow machine; past it the scene's build
    // decodes what is left itself.
    private static readonly TimeSpan WarmUpWait = TimeSpan.FromSeconds(10);

    private PackageWarmUp.Running? _warmUp;

    /// <summary>
    /// Waits for the decoding <see cref="Prepare"/> started, if it still runs, so the step that builds
    /// the scene does not decode the same files again beside it; at most 10 s, once.
    /// </summary>
    public void FinishWarmUp()
    {
        if (_warmUp is { IsDone: false } running)
        {
            Diagnostics.StartTimes.Mark("waiting for the warm-up");
            running.Wait(WarmUpWait);
            Diagnostics.StartTimes.Mark("warm-up done");
        }
        _warmUp = null;
    }

    /// <summary>Loads the package's manifest and its first scene; false (with the reason in the log) when either fails.</summary>
    /// <param name="seed">The command line's seed, which wins over the package's own.</param>
    public bool Open(string? packageFolder, int? seed = null)
    {
        if (packageFolder is null) return NothingToPlay("No package folder was given and the default package (wallpapers/default) was not found above the player's folder or the current folder.");
        string? error = null;
        var package = _prepared is { } prepared && prepared.Folder == packageFolder ? prepared.Package : LoadManifest(packageFolder, out error);
        _prepared = null;
        return package is null ? NothingToPlay($"The package cannot be loaded: {error}") : Open(package, seed);
    }

    /// <summary>Loads the first scene of a package whose manifest is read; false (with the reason in the log) when it fails.</summary>
    public bool Open(WallpaperPackage package, int? seed = null)
    {
        Package = package;
        World.Assets = package.Assets;
        World.SceneLoading.SceneList = package.Scenes;
        if ((seed ?? package.Seed) is { } s) World.UseSeed(s);
        World.Log.Info($"Playing '{package.Name}' from {package.Folder}.");
        bool opened = World.SceneLoading.Load(0);
        LoadFailed = !opened;
        return opened;
    }

    /// <summary>Nothing can be played: the reason goes in the log, which the window then shows.</summary>
    public bool NothingToPlay(string reason)
    {
        World.Log.Error(reason);
        LoadFailed = true;
        return false;
    }

    /// <summary>A package's manifest, read without touching the world; null with the reason when it cannot be.</summary>
    public static WallpaperPackage? LoadManifest(string folder, out string? error)
    {
        error = null;
        try
        {
            return WallpaperPackage.Load(folder);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }
}
