// A count of what a world holds at one moment: its objects and components and the entries of the
// lists its frame walks. Soak runs compare two of these; nothing here is read by the frame itself.
namespace Corvane.Engine;

/// <param name="Objects">Scene objects of the loaded scenes.</param>
/// <param name="Components">Components on those objects.</param>
/// <param name="PendingStart">Components waiting for their first-frame step.</param>
/// <param name="FrameSteps">Entries of the per-frame phase list.</param>
/// <param name="LateFrameSteps">Entries of the late phase list.</param>
/// <param name="RoutineOwners">Components whose routines are resumed.</param>
/// <param name="Indexed">Entries of the typed component index, over every kind.</param>
/// <param name="Systems">World systems.</param>
public readonly record struct WorldCensus(
    int Objects, int Components, int PendingStart, int FrameSteps, int LateFrameSteps, int RoutineOwners, int Indexed, int Systems);
