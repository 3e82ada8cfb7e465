// The behaviours whose per-frame steps run in batches (movement, rotation, lifetime, the two
// cullers) do in a batch exactly what their own step does: a row of objects of each kind, moved,
// switched off and on and culled alike, gives bit for bit the same poses and the same destroyed
// objects as the same row of a subclass, which runs through the ordinary walk.
using System.Numerics;
using System.Reflection;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Vesk.Behaviours;

namespace Wallpaper.Tests.Behaviours;

[Collection("Static state")]
public sealed class BatchedBehaviourTests
{
    // Subclasses declare no batch of their own, so they run through the walk's own step.
    public sealed class WalkedMovement : Movement;
    public sealed class WalkedRotation : Rotation;
    public sealed class WalkedLifeTime : LifeTime;
    public sealed class WalkedDestroyOnOutOfPlane : DestroyOnOutOfPlane;
    public sealed class WalkedDestroyOnOutOfBox : DestroyOnOutOfBox;

    private const int Row = 6;

    public static TheoryData<Type, Type, Action<Component, int>> Kinds => new()
    {
        { typeof(Movement), typeof(WalkedMovement), (c, i) => ((Movement)c).Speed = i == 4 ? new Vector3(float.NaN, 0f, 0f) : new Vector3(i * 0.7f, -1.3f, 0.1f * i) },
        { typeof(Rotation), typeof(WalkedRotation), (c, i) => ((Rotation)c).RotationSpeed = new Vector3(10f * i, -33f, i == 2 ? float.PositiveInfinity : 7f) },
        { typeof(LifeTime), typeof(WalkedLifeTime), (c, i) => BehaviourRig.SetField(c, "lifeTime", 0.1f * i) },
        {
            typeof(DestroyOnOutOfPlane), typeof(WalkedDestroyOnOutOfPlane), (c, i) =>
            {
                var cull = (DestroyOnOutOfPlane)c;
                cull.Plane = (DestroyOnOutOfPlane.EPlane)(i % 3);
                cull.WorkType = (DestroyOnOutOfPlane.EWorkType)(i % 2);
                cull.Value = i % 2 == 0 ? -1.5f : 2.5f;
            }
        },
        {
            typeof(DestroyOnOutOfBox), typeof(WalkedDestroyOnOutOfBox), (c, i) =>
            {
                var cull = (DestroyOnOutOfBox)c;
                cull.PointFrom = new Vector3(-3f, -2f + 0.2f * i, -3f);
                cull.PointTo = new Vector3(3f, 3f, 3f);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_batch_of_a_kind_gives_the_poses_and_destructions_of_its_own_steps(Type batched, Type walked, Action<Component, int> setup)
    {
        Assert.NotNull(batched.GetCustomAttribute<BatchedFrameStepAttribute>(inherit: false));
        var expected = Run(walked, setup);
        var actual = Run(batched, setup);

        for (int frame = 0; frame < expected.Count; frame++)
            Assert.True(expected[frame].SequenceEqual(actual[frame]),
                $"{batched.Name}, frame {frame + 1}:\n  walked:  {string.Join("; ", expected[frame])}\n  batched: {string.Join("; ", actual[frame])}");
    }

    /// <summary>Each object's pose and state after each of a dozen frames.</summary>
    private static List<string[]> Run(Type kind, Action<Component, int> setup)
    {
        var rig = new BehaviourRig();
        var row = new List<Component>();
        for (int i = 0; i < Row; i++)
        {
            var obj = rig.World.CreateObject("O" + i);
            obj.Transform.Position = new Vector3(0.5f * i - 1f, 0.3f * i, -0.2f * i);
            obj.Transform.Rotation = Rotations.FromEuler(new Vector3(5f * i, 0f, 0f));
            obj.SetActive(false);
            var component = obj.AddComponent(kind);
            setup(component, i);
            obj.SetActive(true);
            row.Add(component);
        }
        var frames = new List<string[]>();
        for (int frame = 0; frame < 12; frame++)
        {
            // Alike in both runs: the row drifts, and one object is switched off for a few frames.
            foreach (var c in row)
                if (!c.IsDestroyed) c.Transform.Position += new Vector3(0.05f, -0.4f, 0.3f);
            if (!row[3].IsDestroyed) row[3].Enabled = frame is < 3 or > 6;
            rig.Step(1f / 15f);
            frames.Add(row.Select(c => c.IsDestroyed ? "destroyed"
                : $"{c.Transform.Position.X:R} {c.Transform.Position.Y:R} {c.Transform.Position.Z:R} {c.Transform.Rotation}").ToArray());
        }
        return frames;
    }
}
