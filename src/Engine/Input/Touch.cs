// One finger in the current frame, as the engine's touch input reports it (screen pixels, origin
// bottom-left, y up).
// Reads nothing: the player or a test fills it in.
using System.Numerics;

namespace Corvane.Engine.Input;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

public enum TouchKind
{
    Direct = 0,
    Indirect = 1,
    Stylus = 2,
}

public readonly record struct Touch(
    int FingerId,
    Vector2 Position,
    Vector2 DeltaPosition,
    TouchPhase Phase)
{
    public Vector2 RawPosition { get; init; } = Position;
    public float DeltaTime { get; init; }
    public int TapCount { get; init; } = 1;
    public TouchKind Kind { get; init; }
    public float Pressure { get; init; } = 1f;
    public float Radius { get; init; }
    /// <summary>For a stylus: its angle up from the screen, in radians (π/2 held upright).</summary>
    public float StylusElevation { get; init; }

    /// <summary>For a stylus: the direction it leans towards on the screen, in radians.</summary>
    public float StylusBearing { get; init; }
}
