// A service the world runs once per frame at a fixed point of the frame (2D physics, particle
// simulation, ...). A system is made on first use by World.System<T>() and lives as long as the
// world. Reads: the world and its clock.
namespace Corvane.Engine;

/// <summary>Where in the frame a system runs (see the order written on <see cref="Component"/>).</summary>
public enum SystemStage
{
    /// <summary>After the first-frame steps, before the per-frame steps (fixed-rate simulation).</summary>
    BeforeFrameSteps,

    /// <summary>After the late steps, before destroyed objects are swept (what follows final poses).</summary>
    AfterLateSteps,
}

public interface IWorldSystem
{
    SystemStage Stage { get; }

    /// <summary>Called once when the world makes the system.</summary>
    void Attach(World world);

    void Run(World world);
}
