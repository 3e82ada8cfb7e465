// Runs the repository's wallpaper packages headless: the folder found by walking up from the tests,
// the wallpaper's class-level state reset first, the wallpaper's components known to scene files.
using Corvane.Common;
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;

using Corvane.Vesk;

namespace Wallpaper.Tests.Packages;

internal static class PackageRuns
{
    public static string Folder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "wallpapers", name);
            if (File.Exists(Path.Combine(candidate, WallpaperPackage.ManifestName))) return candidate;
        }
        throw new DirectoryNotFoundException($"No wallpapers/{name} above {AppContext.BaseDirectory}.");
    }

    public static HeadlessRunner Start(string name, int? seed, int width = 540, int height = 960)
    {
        WallpaperStaticState.ResetAll();
        ComponentTypeRegistry.Register(typeof(Corvane.Vesk.Camera.CameraController).Assembly);
        var runner = new HeadlessRunner(width, height);
        // The phone's side hears the scene's messages (the settings request) and answers none.
        runner.World.PhoneBridge.Register(EventsProxy.ANDROID_EVENTS_CLASS, static () => new object())
            .AddStaticMethod(EventsProxy.ANDROID_RECEIVE_METHOD, static _ => { });
        runner.LoadPackage(Folder(name), seed);
        return runner;
    }

    /// <summary>Every object's path and world position, in scene order.</summary>
    public static List<(string Path, System.Numerics.Vector3 Position)> Positions(World world)
    {
        var list = new List<(string, System.Numerics.Vector3)>();
        foreach (var scene in world.LoadedScenes)
            foreach (var o in scene.AllObjects())
                list.Add((o.Path, o.Transform.Position));
        return list;
    }
}
