// Position, rotation and scale of a scene object, local to its parent and in the world.
// Reads: the parent chain of its scene object. World values are composed on demand
// (world = parent world applied to local), so there is no cache to keep in step. A world value
// that the chain would carry past the single-precision range is held at the largest finite value,
// and a world position or scale whose local value would be out of range is refused; each with
// one error in the world's log naming the object.
using System.Numerics;
using System.Runtime.CompilerServices;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine;

public sealed class Transform
{
    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    // The parent's transform, kept by the scene object when its parent changes: position reads and
    // writes, the most frequent calls of a frame, then need no walk through the objects.
    internal Transform? ParentTransform;

    public Transform? Parent => ParentTransform;

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(LocalRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    // A root's position is its local one: that case is read and written inline, and the walk up a
    // chain stays in methods of its own, so the frame steps that move roots carry none of its locals.
    public Vector3 Position
    {
        get => ParentTransform is null ? LocalPosition : PositionUnderParent();
        set
        {
            if (ParentTransform is null) LocalPosition = value;
            else SetPositionUnderParent(value);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Vector3 PositionUnderParent()
    {
        ParentTransform!.ComposeWorld(out var position, out var rotation, out var scale);
        var placed = PoseComposition.Place(position, rotation, scale, LocalPosition, out bool held);
        NoteRange(RangeFlags.Position, held);
        return placed;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SetPositionUnderParent(Vector3 value)
    {
        var local = ParentTransform!.InverseTransformPoint(value);
        if (Accept(RangeFlags.PositionWrite, value, local)) LocalPosition = local;
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            return parent is null ? LocalRotation : PoseComposition.Rotate(parent.Rotation, LocalRotation);
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>World scale as the product of the local scales up the chain (exact without skew).</summary>
    public Vector3 WorldScale
    {
        get
        {
            var parent = Parent;
            if (parent is null) return LocalScale;
            var scale = PoseComposition.Scale(parent.WorldScale, LocalScale, out bool held);
            NoteRange(RangeFlags.Scale, held);
            return scale;
        }
    }

    public void SetWorldScale(Vector3 scale)
    {
        var parentScale = Parent?.WorldScale ?? Vector3.One;
        var local = new Vector3(
            parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
            parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
            parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        if (Accept(RangeFlags.ScaleWrite, scale, local)) LocalScale = local;
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        ComposeWorld(out var position, out var rotation, out var scale);
        return PoseComposition.Place(position, rotation, scale, local, out _);
    }

    /// <summary>A world point in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        ComposeWorld(out var position, out var rotation, out var s);
        var local = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        return new Vector3(s.X == 0 ? 0 : local.X / s.X, s.Y == 0 ? 0 : local.Y / s.Y, s.Z == 0 ? 0 : local.Z / s.Z);
    }

    // World position, rotation and scale in one walk up the chain, with the same arithmetic as the
    // separate getters: asking each of them apart walks the chain again for every level.
    private void ComposeWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var parent = Parent;
        if (parent is null)
        {
            position = LocalPosition;
            rotation = LocalRotation;
            scale = LocalScale;
            return;
        }
        parent.ComposeWorld(out var parentPosition, out var parentRotation, out var parentScale);
        position = PoseComposition.Place(parentPosition, parentRotation, parentScale, LocalPosition, out bool positionHeld);
        rotation = PoseComposition.Rotate(parentRotation, LocalRotation);
        scale = PoseComposition.Scale(parentScale, LocalScale, out bool scaleHeld);
        NoteRange(RangeFlags.Position, positionHeld);
        NoteRange(RangeFlags.Scale, scaleHeld);
    }

    [Flags]
    private enum RangeFlags : byte
    {
        None = 0,
        Position = 1,
        Scale = 2,
        PositionWrite = 4,
        ScaleWrite = 8,
    }

    // What has been reported as out of range and not been back in range since (or, for a refused
    // write, not been written in range since): one error each time a value leaves the range, not
    // one for every frame that reads or writes it.
    private RangeFlags _outOfRange;

    private void NoteRange(RangeFlags what, bool held)
    {
        if (!FirstTimeOutOfRange(what, inRange: !held)) return;
        var name = what == RangeFlags.Position ? "position" : "scale";
        Report($"The world {name} of '{SceneObject.Path}' is beyond the single-precision range (its parents' positions, turns and scales add up past ±{float.MaxValue:G3}); it is held at the largest finite value.");
    }

    /// <summary>Whether a world value's write may go on: refused when the local value it gives is out of range.</summary>
    private bool Accept(RangeFlags write, Vector3 world, Vector3 local)
    {
        bool accepted = !FiniteValues.IsFinite(world) || FiniteValues.IsFinite(local);
        if (FirstTimeOutOfRange(write, inRange: accepted))
        {
            var name = write == RangeFlags.PositionWrite ? "position" : "scale";
            Report($"'{SceneObject.Path}' cannot take the world {name} <{world.X:G7}, {world.Y:G7}, {world.Z:G7}>: relative to its parent that {name} is beyond the single-precision range; the {name} is left as it was.");
        }
        return accepted;
    }

    /// <summary>Notes whether a value is in range; true only when it has just left the range.</summary>
    private bool FirstTimeOutOfRange(RangeFlags what, bool inRange)
    {
        if (inRange)
        {
            if (_outOfRange != RangeFlags.None) _outOfRange &= ~what;
            return false;
        }
        if ((_outOfRange & what) != 0) return false;
        _outOfRange |= what;
        return true;
    }

    private void Report(FormattableString text) =>
        SceneObject.World.Log.Error(FormattableString.Invariant(text), SceneObject);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns by Euler angles about the object's own axes: rotation = rotation * Euler(angles).</summary>
    public void Turn(Vector3 eulerDegrees) => Rotation = Quaternion.Normalize(Rotation * Rotations.FromEuler(eulerDegrees));

    /// <summary>Turns by Euler angles about the fixed world axes: rotation = Euler(angles) * rotation.</summary>
    public void TurnInWorld(Vector3 eulerDegrees) => Rotation = Quaternion.Normalize(Rotations.FromEuler(eulerDegrees) * Rotation);

    /// <summary>Turns about a world axis through a world point, moving the position with it.</summary>
    public void TurnAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Rotations.DegToRad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>
    /// Turns so that +Z points at the target and +Y is as close to worldUp as possible. A target at
    /// the object's own position keeps the current rotation.
    /// </summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(forward, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
}
