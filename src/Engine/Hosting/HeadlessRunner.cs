// Runs a world without a window, for tests and tools: builds it from code, a scene file or text,
// or a wallpaper package (scene 0 of its list, with its assets), sets the screen and the input,
// steps frames with a chosen frame time, queues incoming messages as the phone's side would, and
// keeps every log entry in memory. Reads: nothing but what it is given.
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Hosting;

public sealed class HeadlessRunner : IDisposable
{
    public const float DefaultFrameTime = 1f / 30f;

    // The world of the runner made last. The next runner takes the currency over from it, as one
    // test or tool run follows another; a world a player made current is never taken over.
    private static readonly object CurrencyGate = new();
    private static World? _lastCurrent;

    /// <summary>
    /// A fresh world with a screen of the given size. With current (the default) it becomes
    /// <see cref="World.Current"/>, in place of the world of an earlier runner; a world that
    /// something else made current and did not dispose is an error. A runner for a preview or a
    /// check passes current: false and leaves the current world alone.
    /// </summary>
    public HeadlessRunner(int width = 1080, int height = 1920, float dpi = Screen.DefaultDpi, bool current = true)
    {
        World = new World();
        if (current)
        {
            lock (CurrencyGate)
            {
                _lastCurrent?.ReleaseCurrent();
                World.MakeCurrent();
                _lastCurrent = World;
            }
        }
        LogSink = new MemoryLogSink(capacity: 100_000);
        World.Log.AddSink(LogSink);
        SetScreen(width, height, dpi);
    }

    public World World { get; }
    public MemoryLogSink LogSink { get; }

    /// <summary>The package loaded by <see cref="LoadPackage"/>, if any.</summary>
    public WallpaperPackage? Package { get; private set; }

    public InputState Input => World.Input;
    public Screen Screen => World.Screen;

    public IReadOnlyList<LogEntry> LogEntries => LogSink.Entries;
    public IReadOnlyList<LogEntry> Errors => LogSink.OfLevel(LogLevel.Error);
    public IReadOnlyList<LogEntry> Warnings => LogSink.OfLevel(LogLevel.Warning);

    public static HeadlessRunner FromSceneFile(string path)
    {
        var runner = new HeadlessRunner();
        runner.LoadSceneFile(path);
        return runner;
    }

    public static HeadlessRunner FromSceneText(string text, string path = "scene.json")
    {
        var runner = new HeadlessRunner();
        runner.LoadSceneText(text, path);
        return runner;
    }

    /// <param name="seed">A seed that wins over the package's own (as the player's --seed does).</param>
    public static HeadlessRunner FromPackage(string folder, int? seed = null)
    {
        var runner = new HeadlessRunner();
        runner.LoadPackage(folder, seed);
        return runner;
    }

    /// <summary>Loads a scene file in place of the loaded scenes; throws with the reason when it fails.</summary>
    public void LoadSceneFile(string path) => Require(() => World.SceneLoading.LoadFile(path));

    /// <summary>Loads scene text as if read from path; throws with the reason when it fails.</summary>
    public void LoadSceneText(string text, string path = "scene.json") => Require(() => World.SceneLoading.LoadText(path, text));

    /// <summary>Uses a package's assets and scene list and loads its first scene; throws when it fails.</summary>
    public void LoadPackage(string folder, int? seed = null)
    {
        var package = WallpaperPackage.Load(folder);
        Package = package;
        if ((seed ?? package.Seed) is { } s) World.UseSeed(s);
        World.Assets = package.Assets;
        World.SceneLoading.SceneList = package.Scenes;
        Require(() => World.SceneLoading.Load(0));
    }

    private void Require(Func<bool> load)
    {
        long before = LogSink.Version;
        if (load()) return;
        // The world logs why a load failed; hand that reason to the caller.
        var reason = LogSink.Version != before ? Errors.LastOrDefault()?.Text : null;
        throw new InvalidOperationException(reason ?? "The scene could not be loaded.");
    }

    public void SetScreen(int width, int height, float? dpi = null)
    {
        World.Screen.SetSize(width, height);
        if (dpi is { } d) World.Screen.Dpi = d;
    }

    /// <summary>Runs frames, each with the same measured frame time (capped by the clock as usual).</summary>
    public void Step(int frames = 1, float frameTime = DefaultFrameTime)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++) World.Step(frameTime);
    }

    /// <summary>Runs frames until the condition holds (checked before each); false when maxFrames ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(frameTime);
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds (checked before each), waiting a millisecond between
    /// frames so that work on other threads (a scene read in the background) gets its turn however
    /// busy the machine is; false when the timeout ran out first.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan timeout, float frameTime = DefaultFrameTime)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > timeout) return false;
            World.Step(frameTime);
#pragma warning disable RS0030 // The runner drives the frames itself: waiting here stalls no frame loop but its own.
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
        return true;
    }

    /// <summary>Queues a named method call with one text for the next frame, as the phone's side sends one.</summary>
    public void Enqueue(string objectName, string methodName, string text) => World.Messages.Enqueue(objectName, methodName, text);

    public void SetTouches(params Touch[] touches) => World.Input.SetTouches(touches);

    public void ClearLog() => LogSink.Clear();

    /// <summary>Disposes the world, which ends its time as the current world.</summary>
    public void Dispose() => World.Dispose();
}
