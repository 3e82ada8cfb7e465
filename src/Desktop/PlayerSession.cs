// The engine side of one run of the player: the world, its log on the console, and the package
// being played. A package or scene that does not load is reported in the log and leaves an empty
// world, so the window stays up with the background instead of the player going down.
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;

namespace Vesk.Desktop;

public sealed class PlayerSession
{
    public PlayerSession()
    {
        // Scene files name the wallpaper's own components; make them known even before any of
        // their code has run in this process.
        ComponentTypeRegistry.Register(typeof(Corvane.Vesk.Camera.CameraController).Assembly);
        World = new World();
        // The wallpaper's class-level code (hubs, the camera controller) reaches the engine through it.
        World.MakeCurrent();
        World.Log.AddSink(new Hosting.PlayerConsoleLog());
        World.Log.AddSink(RecentLog);
    }

    public World World { get; }

    /// <summary>The latest log entries from the start of the run, for the log overlay.</summary>
    public MemoryLogSink RecentLog { get; } = new(200);

    /// <summary>True when the package or its first scene could not be loaded (the reason is in the log).</summary>
    public bool LoadFailed { get; private set; }

    /// <summary>The package being played; null when none could be loaded.</summary>
    public WallpaperPackage? Package { get; private set; }

    /// <summary>Loads the package's manifest and its first scene; false (with the reason in the log) when either fails.</summary>
    /// <param name="seed">The command line's seed, which wins over the package's own.</param>
    public bool Open(string? packageFolder, int? seed = null)
    {
        var opened = TryOpen(packageFolder, seed);
        LoadFailed = !opened;
        return opened;
    }

    private bool TryOpen(string? packageFolder, int? seed)
    {
        if (packageFolder is null)
        {
            World.Log.Error("No package folder was given and the default package (wallpapers/default) was not found above the player's folder or the current folder.");
            return false;
        }
        try
        {
            Package = WallpaperPackage.Load(packageFolder);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            World.Log.Error($"The package cannot be loaded: {e.Message}");
            return false;
        }
        World.Assets = Package.Assets;
        World.SceneLoading.SceneList = Package.Scenes;
        if ((seed ?? Package.Seed) is { } s) World.UseSeed(s);
        World.Log.Info($"Playing '{Package.Name}' from {Package.Folder}.");
        return World.SceneLoading.Load(0);
    }
}
