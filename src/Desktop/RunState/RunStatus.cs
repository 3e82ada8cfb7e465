// The player's run-state and the reasons for it. Any reason that means nothing can be seen, or that
// the user asked for, pauses the player (no engine step, no drawing); battery power alone slows it.
namespace Vesk.Desktop.RunState;

public enum RunStateKind
{
    Running,
    Slowed,
    Paused,
}

internal readonly record struct RunStatus(RunStateKind State, RunReasons Reasons)
{
    private const RunReasons Pausing = RunReasons.Hidden | RunReasons.Covered | RunReasons.User | RunReasons.Locked | RunReasons.Sleeping;

    public static RunStatus Running => new(RunStateKind.Running, RunReasons.None);

    /// <summary>The state that the reasons give.</summary>
    public static RunStatus From(RunReasons reasons) => new(
        (reasons & Pausing) != 0 ? RunStateKind.Paused
        : (reasons & RunReasons.Battery) != 0 ? RunStateKind.Slowed
        : RunStateKind.Running,
        reasons);

    public bool IsPaused => State == RunStateKind.Paused;

    /// <summary>The state's name as the log and the state query give it.</summary>
    public string StateName => State switch
    {
        RunStateKind.Paused => "paused",
        RunStateKind.Slowed => "slowed",
        _ => "running",
    };

    /// <summary>"running", or the state with its reasons: "paused (covered, user)".</summary>
    public override string ToString() => Reasons == RunReasons.None ? StateName : $"{StateName} ({string.Join(", ", RunReasonNames.Of(Reasons))})";
}
