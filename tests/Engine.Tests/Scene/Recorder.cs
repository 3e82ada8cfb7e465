// A component that writes each of its lifecycle steps to its world's log as "Name.step", so a test
// reads the order of steps from the log. An optional action runs inside its per-frame step.
using Corvane.Engine;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Scene;

public sealed class Recorder : Component
{
    [NotEditable] public Action<Recorder>? DuringFrame;
    [NotEditable] public Action<Recorder>? DuringDestroying;

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnFirstFrame() => Note("first");

    protected internal override void OnFrame()
    {
        Note("frame");
        DuringFrame?.Invoke(this);
    }

    protected internal override void OnLateFrame() => Note("late");

    protected internal override void OnDestroying()
    {
        Note("destroying");
        DuringDestroying?.Invoke(this);
    }

    private void Note(string step) => World.Log.Info($"{Name}.{step}");
}

internal static class Journal
{
    /// <summary>The steps recorded since the last call, which clears them.</summary>
    public static string[] Take(HeadlessRunner runner)
    {
        var steps = runner.LogEntries.Select(e => e.Text).ToArray();
        runner.ClearLog();
        return steps;
    }

    public static Recorder Add(HeadlessRunner runner, string name, SceneObject? parent = null) =>
        runner.World.CreateObject(name, parent).AddComponent<Recorder>();
}
