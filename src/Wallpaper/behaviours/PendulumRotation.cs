// Swings its object back and forth between two sets of Euler angles about its own axes, around the
// orientation it had before its first frame. The angles are interpolated, not the orientations, so
// ends of (0, 0, -30) and (0, 0, 30) swing through 60 degrees about the local z axis. The object's
// orientation is set afresh every frame; other turning of it does not accumulate.
// Reads: the frame time.
using System.Numerics;
using Corvane.Engine.Mathematics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Vesk.Behaviours;

public class PendulumRotation : Component
{
    public enum EWorkType
    {
        LINEAR = 0,
        SIN = 1,
    }

    // The sine of a full turn in single precision.
    private const float FullTurn = 6.2831855f;

    protected Quaternion baseRotation = Quaternion.Identity;
    protected Vector3 rotationStart;
    protected Vector3 rotationLength;
    protected float lifeTime;

    [Editable]
    protected float period = 1f;

    [Editable]
    protected Vector3 rotationFrom;

    [Editable]
    protected Vector3 rotationTo;

    [Editable]
    protected EWorkType workType = EWorkType.SIN;

    /// <summary>Seconds of one full swing; 0 or less holds the object at its start pose.</summary>
    public float Period
    {
        get => period;
        set
        {
            period = value;
            onRotationValuesUpdate();
        }
    }

    public Vector3 RotationFrom
    {
        get => rotationFrom;
        set
        {
            rotationFrom = value;
            onRotationValuesUpdate();
        }
    }

    public Vector3 RotationTo
    {
        get => rotationTo;
        set
        {
            rotationTo = value;
            onRotationValuesUpdate();
        }
    }

    public EWorkType WorkType
    {
        get => workType;
        set
        {
            workType = value;
            onRotationValuesUpdate();
        }
    }

    protected override void OnFirstFrame()
    {
        baseRotation = Transform.Rotation;
        onRotationValuesUpdate();
    }

    protected override void OnFrame()
    {
        float a;
        if (period > 0f)
        {
            // Kept within one period: the phase is the same, and the time never grows so large
            // that a frame's duration is lost in its rounding over a long run.
            lifeTime = (lifeTime + World.Clock.FrameTime) % period;
            a = getNormalizedRotation(lifeTime / period);
        }
        else
        {
            // Without a period there is no phase: hold the start pose (swing value 0).
            lifeTime += World.Clock.FrameTime;
            a = 0f;
        }
        var angles = rotationStart + rotationLength * a;
        if (!FiniteValues.IsFinite(angles)) return;
        Transform.Rotation = baseRotation;
        Transform.Turn(angles);
    }

    protected void onRotationValuesUpdate()
    {
        rotationStart = rotationFrom;
        rotationLength = rotationTo - rotationFrom;
    }

    /// <summary>The swing value (0 at rotationFrom, 1 at rotationTo) for a phase in [0, 1).</summary>
    protected virtual float getNormalizedRotation(float normilizedTime) => workType switch
    {
        EWorkType.SIN => MathF.Sin(normilizedTime * FullTurn) * 0.5f + 0.5f,
        EWorkType.LINEAR => normilizedTime < 0.5f ? normilizedTime * 2f : (normilizedTime - 0.5f) * -2f + 1f,
        _ => normilizedTime,
    };
}
