// Starts one of the repository's wallpaper packages headless for a bench, as the phone would run
// it: the wallpaper's class-level state reset, its components known to scene files, a phone side
// that hears the scene's messages and answers none, and a seed so every run measures the same frames.
using Corvane.Engine;
using Corvane.Common;
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;
using Corvane.Spawner;

namespace Vesk.Bench;

internal static class PackageRun
{
    public static HeadlessRunner Start(string name, int seed)
    {
        WallpaperStaticState.ResetAll();
        ComponentTypeRegistry.Register(typeof(Spawner).Assembly);
        var runner = new HeadlessRunner(540, 960);
        runner.World.PhoneBridge.Register(EventsProxy.ANDROID_EVENTS_CLASS, static () => new object())
            .AddStaticMethod(EventsProxy.ANDROID_RECEIVE_METHOD, static _ => { });
        runner.LoadPackage(Folder(name), seed);
        return runner;
    }

    public static string Folder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "wallpapers", name);
            if (File.Exists(Path.Combine(candidate, WallpaperPackage.ManifestName))) return candidate;
        }
        throw new DirectoryNotFoundException($"No wallpapers/{name} above {AppContext.BaseDirectory}.");
    }
}
