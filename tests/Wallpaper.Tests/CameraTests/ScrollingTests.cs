/*
 * Checks how Scrolling turns touch drags into momentum and spends that momentum on the camera's
 * scrolling value. The constructor leaves the behaviour unregistered, so the drag tests see the
 * gathered dPosition untouched by decay. Tests of the per-frame part set dPosition themselves,
 * register the behaviour and step once with a chosen time. Sign matters throughout: a drag to the
 * right gives negative momentum and lowers x.
 */
using System.Numerics;
using Corvane.Vesk.Camera;
using Wallpaper.Tests.Touch;
using MotionEvent = Corvane.Vesk.MotionEvents.MotionEvent;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class ScrollingTests
{
    private readonly CameraRig _rig;
    private readonly Scrolling _scrolling;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with a fresh rig and no
    /// momentum. The receiver must be added before a touch is sent.
    /// </summary>
    public ScrollingTests()
    {
        _rig = new CameraRig();
        TouchMessages.AddReceiver(_rig.Runner);
        _scrolling = _rig.Add<Scrolling>("Scrolling");
        // Recording only: unregistered, the momentum is gathered but neither decays nor moves.
        _scrolling.autoRegister = false;
        _rig.Step();
    }

    /// <summary>
    /// The step after the message lets the event take effect before the caller asserts.
    /// </summary>
    private void Touch(int action, float x, float y)
    {
        TouchMessages.Send(_rig.Runner, action, x, y);
        _rig.Step();
    }

    /// <summary>
    /// Each move adds the last position minus the new one: 100 - 160 = -60, then 160 - 200 = -40
    /// for a total of -100, and 500 - 520 = -20 in y.
    /// </summary>
    [Fact]
    public void Drags_gather_negated_displacement_from_the_last_down_or_move()
    {
        Touch(MotionEvent.ACTION_DOWN, 100f, 500f);
        Touch(MotionEvent.ACTION_MOVE, 160f, 500f);
        Assert.Equal(new Vector2(-60f, 0f), _scrolling.dPosition);
        Assert.Equal(new Vector2(160f, 500f), _scrolling.lastPosition);

        Touch(MotionEvent.ACTION_MOVE, 200f, 520f);
        Assert.Equal(new Vector2(-100f, -20f), _scrolling.dPosition);
    }

    [Fact]
    public void Lifting_changes_nothing_and_a_new_down_adds_to_the_remaining_momentum()
    {
        Touch(MotionEvent.ACTION_DOWN, 100f, 500f);
        Touch(MotionEvent.ACTION_MOVE, 160f, 500f);
        // The lift is far from the last move, so counting it as a drag would show up as a large
        // jump.
        Touch(MotionEvent.ACTION_UP, 400f, 900f);
        Touch(MotionEvent.ACTION_CANCEL, 400f, 900f);
        Assert.Equal(new Vector2(-60f, 0f), _scrolling.dPosition);

        // The down sets a new reference point without adding to the momentum, so the next move
        // adds 300 - 310 = -10 to -60. Measured from the old point it would add -150.
        Touch(MotionEvent.ACTION_DOWN, 300f, 300f);
        Touch(MotionEvent.ACTION_MOVE, 310f, 300f);
        Assert.Equal(new Vector2(-70f, 0f), _scrolling.dPosition);
    }

    [Fact]
    public void A_move_without_a_down_measures_from_the_origin_and_an_empty_event_is_ignored()
    {
        // lastPosition is still zero, so the whole touch position counts as displacement.
        Touch(MotionEvent.ACTION_MOVE, 30f, 40f);
        Assert.Equal(new Vector2(-30f, -40f), _scrolling.dPosition);

        // A move message without any pointer must neither change the momentum nor raise an error.
        TouchMessages.Send(_rig.Runner, TouchMessages.Text(MotionEvent.ACTION_MOVE));
        _rig.Step();
        Assert.Equal(new Vector2(-30f, -40f), _scrolling.dPosition);
        Assert.Empty(_rig.Errors);
    }

    // dPosition (-100, 0), momentumLerp 5, dt 0.02, sensitivity 1: the momentum decays to -90 and
    // moves x by -90 * 50 * 0.02 * 0.01 / dpi. A screen with no density counts as 160 dpi.
    [Theory]
    [InlineData(400f, 0.5f, -0.00225f)]
    [InlineData(0f, 0.5f, -0.005625f)]
    [InlineData(-5f, 0.5f, -0.005625f)]
    [InlineData(400f, 0.75f, -0.0050625f)]
    [InlineData(400f, 0f, 0f)]
    public void One_frame_decays_the_momentum_and_spends_it(float dpi, float sensitivity, float dx)
    {
        _rig.World.Screen.Dpi = dpi;
        // A normalized 0.5 means factor 1. The row for 0.75 expects 2.25 times as much, which fits
        // (2 * 0.75) squared, and 0 stops the movement while the momentum still decays.
        CameraController.ScrollingSensitivityNormalized = sensitivity;
        _scrolling.dPosition = new Vector2(-100f, 0f);
        CameraController.RegisterBehaviour(_scrolling);

        _rig.Step(0.02f);

        Assert.Equal(-90f, _scrolling.dPosition.X, 4);
        Assert.Equal(0.5f + dx, CameraController.Scrolling.X, 6);
        Assert.True(float.IsFinite(CameraController.Scrolling.X));
    }

    [Fact]
    public void A_frame_long_enough_to_finish_the_decay_clears_the_momentum_and_moves_nothing()
    {
        _scrolling.dPosition = new Vector2(-100f, 40f);
        CameraController.RegisterBehaviour(_scrolling);

        // 5 * 0.25 = 1.25 is more than a full decay. It has to stop at zero, since an unlimited
        // factor would turn -100 into +25 and scroll backwards. Nothing moves because the decay
        // comes before the spending.
        _rig.Step(0.25f);

        Assert.Equal(Vector2.Zero, _scrolling.dPosition);
        Assert.Equal(new Vector3(0.5f), CameraController.Scrolling);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.5f - 0.00225f)]
    public void Vertical_drags_move_y_only_when_asked(bool changeY, float y)
    {
        _rig.World.Screen.Dpi = 400f;
        _scrolling.changeY = changeY;
        _scrolling.changeX = false;
        CameraController.RegisterBehaviour(_scrolling);
        Touch(MotionEvent.ACTION_DOWN, 0f, 0f);
        // Set after the touch, because the behaviour is already registered and the step inside
        // Touch would have decayed it.
        _scrolling.dPosition = new Vector2(0f, -100f);

        _rig.Step(0.02f);

        // The momentum decays even when changeY is off and none of it is spent.
        Assert.Equal(-90f, _scrolling.dPosition.Y, 4);
        Assert.Equal(0.5f, CameraController.Scrolling.X);
        Assert.Equal(y, CameraController.Scrolling.Y, 6);
    }

    [Fact]
    public void A_destroyed_scrolling_behaviour_leaves_the_motion_event_list()
    {
        _scrolling.SceneObject.Destroy();
        // Lets the destruction run before the next touch. If the behaviour still listened, the
        // move would leave (-30, -40).
        _rig.Step();
        Touch(MotionEvent.ACTION_MOVE, 30f, 40f);
        Assert.Equal(Vector2.Zero, _scrolling.dPosition);
    }
}
