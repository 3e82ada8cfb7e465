/*
 * Checks how two behaviours turn the host's page offset into CameraController.Scrolling: Offset
 * eases towards the offset and writes it, while OffsetMomentum turns changes of it into momentum
 * that fades. A test builds a CameraRig, registers the behaviour, sets Host.Offset and steps with
 * a chosen frame time, since the expected numbers depend on that time. Scrolling is static, so the
 * class shares a collection with the other camera tests and does not run beside them.
 */
using System.Numerics;
using Corvane.Vesk.Camera;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class OffsetBehaviourTests
{
    [Fact]
    public void Offset_snaps_on_registration_then_covers_half_the_distance_per_frame()
    {
        var rig = new CameraRig();
        rig.World.Host.Offset = new Vector2(0.2f, 0.4f);
        var offset = rig.Registered<Offset>();
        Assert.Equal(new Vector2(0.2f, 0.4f), offset.currentOffset);

        // With 0.05 s frames x goes 0.2, 0.6, 0.8 and y goes 0.4, 0.7, 0.85. The behaviour tracks
        // y in currentOffset, but Scrolling.Y keeps its 0.3 because changeY was not set.
        rig.World.Host.Offset = new Vector2(1f, 1f);
        CameraController.Scrolling = new Vector3(0.5f, 0.3f, 0.5f);
        rig.Step(0.05f);
        Assert.Equal(0.6f, CameraController.Scrolling.X, 5);
        Assert.Equal(0.3f, CameraController.Scrolling.Y, 5);

        rig.Step(0.05f);
        Assert.Equal(0.8f, CameraController.Scrolling.X, 5);
        Assert.Equal(0.85f, offset.currentOffset.Y, 5);
        Assert.Equal(0.3f, CameraController.Scrolling.Y, 5);
    }

    [Fact]
    public void Offset_with_both_flags_overwrites_both_axes_and_keeps_z()
    {
        var rig = new CameraRig();
        var offset = rig.Add<Offset>("Offset");
        offset.changeY = true;
        // A rate of 100 over 0.02 s gives 2, more than the whole distance, and the value must land
        // on the offset without overshooting.
        offset.offsetLerp = 100f;
        CameraController.RegisterBehaviour(offset);
        rig.World.Host.Offset = new Vector2(0.9f, 0.1f);
        CameraController.Scrolling = new Vector3(0.5f, 0.5f, 0.25f);

        rig.Step(0.02f);

        var s = CameraController.Scrolling;
        Assert.Equal(0.9f, s.X, 5);
        Assert.Equal(0.1f, s.Y, 5);
        Assert.Equal(0.25f, s.Z);
    }

    [Fact]
    public void Offset_momentum_turns_a_page_step_into_decaying_momentum()
    {
        var rig = new CameraRig();
        var momentum = rig.Registered<OffsetMomentum>();
        // The host's offset is still at the centre, so the first frame finds no change and creates
        // no momentum.
        rig.Step(0.02f);
        Assert.Equal(new Vector3(0.5f), CameraController.Scrolling);

        rig.World.Host.Offset = new Vector2(0.75f, 0.5f);
        rig.Step(0.02f);
        // 0.25 of momentum, decayed by (1 - 10 * 0.02), spent for 0.02 s.
        Assert.Equal(0.2f, momentum.offsetMomentum.X, 5);
        Assert.Equal(0.504f, CameraController.Scrolling.X, 5);

        // No new page step here: 0.2 decays to 0.16, which adds 0.16 * 0.02 = 0.0032 to 0.504.
        rig.Step(0.02f);
        Assert.Equal(0.16f, momentum.offsetMomentum.X, 5);
        Assert.Equal(0.5072f, CameraController.Scrolling.X, 5);
        Assert.Equal(0.5f, CameraController.Scrolling.Y, 5);
    }

    [Theory]
    [InlineData(0.5f, -0.4f, 0.492f)]
    [InlineData(0.75f, -0.9f, 0.482f)]
    [InlineData(0f, 0f, 0.5f)]
    public void Offset_momentum_treats_the_offset_at_registration_as_one_swipe(float sensitivity, float momentumX, float scrollX)
    {
        var rig = new CameraRig();
        CameraController.ScrollingSensitivityNormalized = sensitivity;
        rig.World.Host.Offset = new Vector2(0f, 0.5f);
        var momentum = rig.Registered<OffsetMomentum>();

        // The behaviour starts from a previous offset of 0.5, so an offset of 0 counts as a swipe
        // of -0.5. The rows match a factor of (2 * sensitivity) squared: 1 for 0.5, 2.25 for 0.75
        // and 0 for 0. For 0.75 that is -0.5 * 2.25 * 0.8 = -0.9, and 0.5 - 0.9 * 0.02 = 0.482.
        rig.Step(0.02f);

        Assert.Equal(momentumX, momentum.offsetMomentum.X, 5);
        Assert.Equal(scrollX, CameraController.Scrolling.X, 5);
    }

    [Fact]
    public void A_reset_leaves_offset_momentum_state_alone()
    {
        var rig = new CameraRig();
        var momentum = rig.Registered<OffsetMomentum>();
        rig.World.Host.Offset = new Vector2(1f, 0.5f);
        rig.Step(0.02f);
        var before = momentum.offsetMomentum;

        // The reset centres scrolling only. If previousOffset went back to its start as well, the
        // page already shown would count as a new swipe in the next frame.
        CameraController.ResetAll();

        Assert.Equal(before, momentum.offsetMomentum);
        Assert.Equal(new Vector2(1f, 0.5f), momentum.previousOffset);
        Assert.Equal(new Vector3(0.5f), CameraController.Scrolling);
    }
}
