/*
 * Checks that a ScrollerTypeSetting switches the active scroller by key and the camera's
 * projection along with it. Scene holds an orthographic scroller as the default and, unless told
 * otherwise, two 3D scrollers. Tests move the camera away first wherever a reset, or its absence,
 * has to show. A real change of class resets the camera and scrolling value, while the active
 * class, an unknown key or a missing scroller leaves them as they are.
 */
using System.Numerics;
using Corvane.Vesk.Camera;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class ScrollerTypeSettingTests
{
    private static readonly Vector3 Home = new(0f, 0f, -10f);
    private static readonly Vector3 Away = new(2f, 1f, -10f);

    private sealed class Scene
    {
        public readonly CameraRig Rig = new(cameraPosition: Home);
        public readonly OrtographicScroller Orthographic;
        public readonly Simple3DScroller Simple;
        public readonly TurnAroundPoint3DScroller TurnAround;
        public readonly ScrollerTypeSetting Setting;

        public Scene(bool with3D = true)
        {
            Orthographic = Rig.Add<OrtographicScroller>("Ortographic");
            // No corner markers exist in this scene, so bounds are off and the scrolling area is
            // taken from SIZE.
            Orthographic.useBounds = false;
            Orthographic.scrollingArea = OrtographicScroller.EScrollingArea.SIZE;
            // Without 3D these two fields are null despite their type, so a test that passes false
            // must not touch them.
            Simple = with3D ? Rig.Add<Simple3DScroller>("Simple3D") : null!;
            TurnAround = with3D ? Rig.Add<TurnAroundPoint3DScroller>("TurnAround") : null!;
            if (with3D) TurnAround.turnAround = Rig.Marker("Pivot", Vector3.Zero);
            Rig.Controller.defaultScroller = Orthographic;
            Setting = Rig.Add<ScrollerTypeSetting>("ScrollerType");
            // The default scroller has to be set before this step, after which tests expect to
            // find it as CameraController.Scroller.
            Rig.Step();
        }

        public void MoveAway()
        {
            Rig.Camera.Transform.Position = Away;
            CameraController.Scrolling = new Vector3(0.8f, 0.5f, 0.5f);
        }

        public void Apply(string text) => Setting.OnSettingChange(Setting.SettingKey, text);
    }

    /// <summary>
    /// Unlike a repeated scroll type, which resets again, choosing the active scroller class must
    /// not make the camera jump.
    /// </summary>
    [Fact]
    public void Choosing_the_active_class_again_changes_nothing()
    {
        var scene = new Scene();
        scene.MoveAway();

        scene.Apply("2D");

        Assert.Same(scene.Orthographic, CameraController.Scroller);
        Assert.Equal(Away, scene.Rig.Camera.Transform.Position);
        Assert.Equal(new Vector3(0.8f, 0.5f, 0.5f), CameraController.Scrolling);
    }

    /// <summary>
    /// Each key maps to one class. The asserts cover the full switch: scroller, perspective
    /// projection, camera position and scrolling value.
    /// </summary>
    [Theory]
    [InlineData("3D.Simple", typeof(Simple3DScroller))]
    [InlineData("3D.RotateAroundPoint", typeof(TurnAroundPoint3DScroller))]
    public void A_3D_key_makes_the_scenes_scroller_of_that_class_active_in_perspective_and_resets(string key, Type expected)
    {
        var scene = new Scene();
        scene.MoveAway();

        scene.Apply(key);

        Assert.IsType(expected, CameraController.Scroller);
        Assert.False(scene.Rig.Camera.Orthographic);
        Assert.Equal(Home, scene.Rig.Camera.Transform.Position);
        Assert.Equal(new Vector3(0.5f), CameraController.Scrolling);
    }

    [Fact]
    public void Going_back_to_2D_restores_the_orthographic_scroller_and_projection()
    {
        var scene = new Scene();
        // Leaves 2D first, so the orthographic projection asserted below must have been restored
        // and is not just the starting state.
        scene.Apply("3D.Simple");

        scene.Apply("2D");

        Assert.Same(scene.Orthographic, CameraController.Scroller);
        Assert.True(scene.Rig.Camera.Orthographic);
    }

    /// <summary>
    /// "3D" is the beginning of two valid keys but not a key itself, so a prefix match would fail
    /// here.
    /// </summary>
    [Theory]
    [InlineData("3D")]
    [InlineData("")]
    public void An_unknown_key_keeps_the_scroller_and_logs_an_error(string text)
    {
        var scene = new Scene();
        scene.MoveAway();

        scene.Apply(text);

        Assert.Same(scene.Orthographic, CameraController.Scroller);
        Assert.Equal(Away, scene.Rig.Camera.Transform.Position);
        var error = Assert.Single(scene.Rig.Errors);
        Assert.True(error.FromOutsideInput);
        Assert.Contains($"\"{text}\" is not a scroller type", error.Text);
    }

    [Fact]
    public void A_class_the_scene_lacks_keeps_the_scroller_and_logs_an_error()
    {
        // The key is valid, but the scene has no scroller of its class. The switch must not be
        // half done: projection and position stay too, and the error names the missing class.
        var scene = new Scene(with3D: false);
        scene.MoveAway();

        scene.Apply("3D.Simple");

        Assert.Same(scene.Orthographic, CameraController.Scroller);
        Assert.True(scene.Rig.Camera.Orthographic);
        Assert.Equal(Away, scene.Rig.Camera.Transform.Position);
        Assert.Contains("Simple3DScroller", Assert.Single(scene.Rig.Errors).Text);
    }
}
