/*
 * Checks how a ParallaxBehaviour shifts its object along x as the camera moves, in its two modes:
 * from the sprite's size against the scroller's corners, or from a plain ratio. Rig builds the
 * camera and scroller, Background adds the object under test at Start, and the tests then move the
 * camera by scrolling or by hand, step the world and compare positions. The first step fills in
 * the lengths that the sprite mode works from. Missing parts must leave the object at Start with a
 * single warning.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Vesk.Behaviours;
using Corvane.Vesk.Camera;
using static Wallpaper.Tests.CameraTests.ScrollerTestSupport;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

/// <summary>
/// CameraController holds the scrolling value, the main camera and the behaviours in static
/// members. xUnit does not run classes of one collection in parallel, so tests that share this name
/// cannot overwrite each other's state.
/// </summary>
[Collection("Static state")]
public sealed class ParallaxBehaviourTests
{
    /// <summary>
    /// Nonzero y and z make a lost or overwritten coordinate visible, because the expected shifts
    /// are along x alone.
    /// </summary>
    private static readonly Vector3 Start = new(0f, 1f, 5f);

    // Portrait 1080 x 1920 with orthographic size 5: the view is 5.625 wide.
    private static CameraRig Rig(int width = 1080, int height = 1920, float left = -10f, float right = 10f, bool orthographicScroller = true)
    {
        var rig = new CameraRig(width, height, new Vector3(0f, 0f, -10f));
        if (orthographicScroller) rig.AddOrtographicScroller(new Vector3(left, -5f, 0f), new Vector3(right, 5f, 0f));
        return rig;
    }

    /// <summary>
    /// The mode and ratio are set after the component is added but before any step, so callers must
    /// step once before they read computed lengths.
    /// </summary>
    private static ParallaxBehaviour Background(CameraRig rig, ParallaxBehaviour.EWorkType mode, float ratio = 1f, int spriteWidth = 12, bool sprite = true)
    {
        var obj = rig.World.CreateObject("Background");
        obj.Transform.Position = Start;
        if (sprite) obj.AddSprite(spriteWidth);
        var behaviour = obj.AddComponent<ParallaxBehaviour>();
        behaviour.WorkType = mode;
        behaviour.Ratio = ratio;
        return behaviour;
    }

    /// <summary>
    /// The view is 5.625 wide, so the camera travels 20 - 5.625 = 14.375 and 12 - 5.625 = 6.375 of
    /// the sprite does not fit. The difference of 8 is how far the object moves over the whole
    /// travel.
    /// </summary>
    [Fact]
    public void Sprite_size_mode_pans_the_part_that_does_not_fit_while_the_camera_crosses_its_travel()
    {
        var rig = Rig();
        var background = Background(rig, ParallaxBehaviour.EWorkType.SPRITE_SIZE);
        rig.Step();
        Near(14.375f, background.cameraLengthX);
        Near(6.375f, background.lengthX);
        Near(8f, background.lengthDif);

        // An x of 1 is the right end of the travel. From the middle that is 14.375 / 2 = 7.1875
        // for the camera and 8 / 2 = 4 for the object.
        CameraController.Scrolling = new Vector3(1f, 0.5f, 0.5f);
        rig.Step();
        // The camera reached the right end in the late step; the object follows one frame later.
        Near(7.1875f, rig.Camera.Transform.Position.X);
        Assert.Equal(Start, background.Transform.Position);

        rig.Step();
        Near(Start + new Vector3(4f, 0f, 0f), background.Transform.Position);

        // Relative to the view the sprite's right edge meets the view's right edge.
        float spriteRight = background.Transform.Position.X + 6f;
        float viewRight = rig.Camera.Transform.Position.X + 5.625f / 2f;
        Near(viewRight, spriteRight);
    }

    /// <summary>
    /// The shift is cameraShift * (1 - ratio): ratio 0.5 gives 2 * 0.5 = 1, ratio 1 stands still,
    /// ratio 0 moves with the camera, -1 overtakes it with 4 and 2 runs against it with -2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 1f)]
    [InlineData(1f, 2f, 0f)]
    [InlineData(0f, 2f, 2f)]
    [InlineData(-1f, 2f, 4f)]
    [InlineData(2f, 2f, -2f)]
    [InlineData(0.5f, 0f, 0f)]
    public void Ratio_mode_follows_the_camera_by_one_minus_the_ratio(float ratio, float cameraShift, float objectShift)
    {
        var rig = Rig(orthographicScroller: false);
        var background = Background(rig, ParallaxBehaviour.EWorkType.RATIO, ratio, sprite: false);
        rig.Step();

        // The camera also rises to y = 3, which must not carry over to the object.
        rig.Camera.Transform.Position = new Vector3(cameraShift, 3f, -10f);
        rig.Step();

        Near(Start + new Vector3(objectShift, 0f, 0f), background.Transform.Position, 1e-5f);
        Assert.Empty(rig.Warnings); // the ratio needs neither sprite nor corners
    }

    [Theory]
    [InlineData(ParallaxBehaviour.EWorkType.SPRITE_SIZE)]
    [InlineData(ParallaxBehaviour.EWorkType.RATIO)]
    public void At_the_home_position_the_object_sits_at_its_start(ParallaxBehaviour.EWorkType mode)
    {
        var rig = Rig();
        var background = Background(rig, mode, ratio: 0.3f);
        background.Transform.Position = Start;

        // With x at 0.5 the camera is midway between the corners, which is its home x, so both
        // modes must give a shift of zero, whatever the ratio.
        CameraController.Scrolling = new Vector3(0.5f, 0.9f, 0.5f);
        rig.Step(frames: 3);

        Assert.Equal(Start, background.Transform.Position);
    }

    [Fact]
    public void Corners_that_span_exactly_the_view_give_no_travel_and_keep_the_object_still()
    {
        // The corners are 5.625 apart, the same as the view width, so the travel is zero and a
        // shift computed as a share of it would divide by zero.
        var rig = Rig(left: -2.8125f, right: 2.8125f);
        var background = Background(rig, ParallaxBehaviour.EWorkType.SPRITE_SIZE);
        rig.Step();
        Assert.Equal(0f, background.cameraLengthX, 4);

        for (int i = 0; i < 3; i++)
        {
            // The camera is put at x = 1, 2.5 and 4 by hand before each step, so the object has a
            // camera shift to react to although the scroller allows none.
            rig.Camera.Transform.Position = new Vector3(1.5f * i + 1f, 0f, -10f);
            rig.World.Step(0.02f);
            var p = background.Transform.Position;
            // Checked before the position so that a NaN or infinity from the zero travel is
            // reported with its value.
            Assert.True(float.IsFinite(p.X), $"x is {p.X}");
            Assert.Equal(Start, p);
        }
    }

    [Fact]
    public void A_screen_of_height_zero_counts_as_square()
    {
        var rig = Rig(width: 1080, height: 0);
        var background = Background(rig, ParallaxBehaviour.EWorkType.SPRITE_SIZE);
        rig.Step();

        // view 10 wide: travel 20 - 10, sprite 12 - 10
        Near(10f, background.cameraLengthX);
        Near(2f, background.lengthX);
        Near(8f, background.lengthDif);
    }

    [Theory]
    [InlineData("SpriteRenderer==NULL")]
    [InlineData("OrtographicScroller==NULL")]
    [InlineData("LeftBottomCorner==NULL")]
    public void What_sprite_size_mode_lacks_keeps_the_object_at_its_start_with_one_warning(string warning)
    {
        var rig = Rig();
        // The scene is broken before the first step: a scroller of another class, a missing
        // corner, or an object built without a sprite.
        if (warning == "OrtographicScroller==NULL") rig.Controller.defaultScroller = rig.Add<Simple3DScroller>("3D");
        if (warning == "LeftBottomCorner==NULL") ((OrtographicScroller)rig.Controller.defaultScroller!).leftBottomCorner = null;
        var background = Background(rig, ParallaxBehaviour.EWorkType.SPRITE_SIZE, sprite: warning != "SpriteRenderer==NULL");

        // Five frames with a moving camera show that the object stays put and that the warning is
        // not repeated in each frame.
        for (int i = 0; i < 5; i++)
        {
            rig.Camera.Transform.Position = new Vector3(i, 0f, -10f);
            rig.World.Step(0.02f);
        }

        Assert.Equal(Start, background.Transform.Position);
        // Filtered by prefix so that warnings from other components do not affect the count.
        var warnings = rig.Warnings.Where(w => w.Text.StartsWith("ParallaxBehaviour", StringComparison.Ordinal)).ToList();
        Assert.Contains(warning, Assert.Single(warnings).Text);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Without_a_main_camera_the_object_stays_and_one_warning_is_written()
    {
        var rig = Rig();
        // Ratio 0 would copy the camera's whole shift, and this mode needs neither sprite nor
        // corners, so the camera is the one thing missing.
        var background = Background(rig, ParallaxBehaviour.EWorkType.RATIO, ratio: 0f);
        rig.RemoveMainCamera();

        rig.Step(frames: 5);

        Assert.Equal(Start, background.Transform.Position);
        var warnings = rig.Warnings.Where(w => w.Text.StartsWith("ParallaxBehaviour", StringComparison.Ordinal)).ToList();
        Assert.Contains("MainCamera==NULL", Assert.Single(warnings).Text);
    }
}
