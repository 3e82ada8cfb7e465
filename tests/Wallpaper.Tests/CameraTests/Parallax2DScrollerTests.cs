/*
 * Checks Parallax2DScroller, which gives depth by sliding layers against the scroll while the
 * camera stays put. Rest positions are recorded when the scroller is created, and a scroll places
 * the layer relative to them, so repeated scrolls do not add up. Some tests call Scroll directly
 * to check the arithmetic; others set CameraController.Scrolling and step, which also exercises
 * the clamping and the choice of scroller. The last one loads the same setup from scene text.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Vesk.Camera;
using static Wallpaper.Tests.CameraTests.ScrollerTestSupport;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class Parallax2DScrollerTests
{
    /// <summary>
    /// Away from the origin on all axes, so a shift measured from zero instead of from rest would
    /// show.
    /// </summary>
    private static readonly Vector3 Rest = new(3f, 1f, 7f);

    private static (CameraRig rig, Parallax2DScroller scroller, Transform layer) Rig(float scale, float baseScale = 1f)
    {
        var rig = new CameraRig();
        var layer = rig.Marker("Layer", Rest);
        // The fields are filled in the callback because the rest positions are taken on creation,
        // when the layer must already be listed.
        var scroller = rig.Configured<Parallax2DScroller>("Parallax", s =>
        {
            s.baseScale = baseScale;
            s.layers.Add(new Parallax2DScroller.Layer { transform = layer, scale = scale });
        });
        rig.Controller.defaultScroller = scroller;
        return (rig, scroller, layer);
    }

    [Theory]
    // scale, baseScale, scrolling x, y: expected shift of the layer from its rest position
    [InlineData(2f, 1f, 1f, 0.5f, -2f, 0f)]
    [InlineData(2f, 1f, 0f, 0.5f, 2f, 0f)]
    [InlineData(2f, 1f, 0.75f, 0.5f, -1f, 0f)]
    [InlineData(2f, 1f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(2f, 1f, 0.5f, 1f, 0f, -2f)]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(-2f, 1f, 1f, 0.5f, 2f, 0f)]
    [InlineData(2f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1.5f, 2f, 0f, 0.25f, 3f, 1.5f)]
    public void Layers_move_against_the_scroll_by_their_scale(float scale, float baseScale, float sx, float sy, float dx, float dy)
    {
        var (_, scroller, layer) = Rig(scale, baseScale);

        // The shift is (0.5 - scrolling) * 2 * scale * baseScale on x and y. In the last row x is
        // 0.5 * 2 * 1.5 * 2 = 3 and y is half of that. A negative scale moves the layer with the
        // scroll, and the 0.9 on z has no effect.
        scroller.Scroll(new Vector3(sx, sy, 0.9f));

        Near(Rest + new Vector3(dx, dy, 0f), layer.Position, 1e-5f);
    }

    [Fact]
    public void The_controller_slides_the_layers_and_leaves_the_camera_alone()
    {
        var (rig, _, layer) = Rig(scale: 2f);
        var cameraBefore = rig.Camera.Transform.Position;

        // Unclamped, 1.4 would shift the layer by -3.6 and not by -2.
        CameraController.Scrolling = new Vector3(1.4f, 0.5f, 0f); // clamped to 1 by the late step
        rig.Step();

        Near(Rest + new Vector3(-2f, 0f, 0f), layer.Position, 1e-5f);
        Assert.Equal(cameraBefore, rig.Camera.Transform.Position);
        Assert.True(CameraController.Scroller!.IsOrthographic());
    }

    [Fact]
    public void Rest_positions_are_taken_on_creation_and_a_reset_returns_to_them()
    {
        var (_, scroller, layer) = Rig(scale: 1f);
        // If the rest position were read at scroll time, the layer would end near (51, 51, 50).
        // The scroll also puts z back to 7, as the whole position is written.
        layer.Position = new Vector3(50f, 50f, 50f); // moved by other means after creation

        scroller.Scroll(new Vector3(0f, 0f, 0f));
        Near(Rest + new Vector3(1f, 1f, 0f), layer.Position, 1e-5f);

        scroller.OnReset();
        Assert.Equal(Rest, layer.Position);
    }

    [Fact]
    public void An_empty_layer_list_changes_nothing()
    {
        var rig = new CameraRig();
        var scroller = rig.Configured<Parallax2DScroller>("Parallax", _ => { });
        rig.Controller.defaultScroller = scroller;
        var cameraBefore = rig.Camera.Transform.Position;

        CameraController.Scrolling = new Vector3(0f, 1f, 0.5f);
        rig.Step(frames: 3);
        // Scrolling and resetting must both cope with no layers at all, without a warning, as an
        // empty list is a valid setup.
        scroller.OnReset();

        Assert.Equal(cameraBefore, rig.Camera.Transform.Position);
        Assert.Empty(rig.Warnings);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_layer_without_a_transform_is_skipped_and_reported_once()
    {
        var rig = new CameraRig();
        var layer = rig.Marker("Layer", Rest);
        var scroller = rig.Configured<Parallax2DScroller>("Parallax", s =>
        {
            // The layer with no transform comes first, so the test also shows that skipping it
            // does not cost the next layer its own rest position or scale.
            s.layers.Add(new Parallax2DScroller.Layer { transform = null, scale = 5f });
            s.layers.Add(new Parallax2DScroller.Layer { transform = layer, scale = 2f });
        });
        rig.Controller.defaultScroller = scroller;

        CameraController.Scrolling = new Vector3(1f, 0.5f, 0.5f);
        rig.Step(frames: 5);
        // Reset and scroll both go through the list again, after five frames, and the total must
        // still be one warning.
        scroller.OnReset();
        scroller.Scroll(new Vector3(1f, 0.5f, 0.5f));

        Near(Rest + new Vector3(-2f, 0f, 0f), layer.Position, 1e-5f);
        var warning = Assert.Single(rig.Warnings);
        Assert.Contains("Parallax2DScroller name=Parallax", warning.Text);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Layers_come_from_a_scene_file_with_their_objects_by_path()
    {
        // No CameraRig is built here, so the static camera state left by an earlier test is
        // cleared by hand before the scene loads.
        CameraController.ResetStaticState();
        var runner = Corvane.Engine.HeadlessRunner.FromSceneText("""
        {
          "name": "Layers",
          "objects": [
            { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
            { "name": "Camera Controller",
              "components": [ { "type": "CameraController", "fields": { "defaultScroller": "Parallax" } } ] },
            { "name": "Parallax",
              "components": [ { "type": "Parallax2DScroller", "fields": {
                "baseScale": 0.5,
                "layers": [
                  { "transform": "Far/Hills", "scale": 2 },
                  { "transform": "Near", "scale": 6 } ] } } ] },
            { "name": "Far", "position": [0, 1, 0], "children": [ { "name": "Hills", "position": [1, 0, 3] } ] },
            { "name": "Near", "position": [0, -2, 1] }
          ]
        }
        """);
        var hills = runner.World.FindByPath("Far/Hills")!.Transform;
        var near = runner.World.FindByPath("Near")!.Transform;

        CameraController.Scrolling = new Vector3(1f, 0.5f, 0.5f);
        runner.Step();

        // Hills rests at Far's (0, 1, 0) plus its own (1, 0, 3), which is (1, 1, 3), and moves by
        // -2 * 0.5 = -1. Near moves by -6 * 0.5 = -3. Swapped or wrongly resolved paths would give
        // other numbers.
        Near(new Vector3(0f, 1f, 3f), hills.Position, 1e-5f);
        Near(new Vector3(-3f, -2f, 1f), near.Position, 1e-5f);
        Assert.Empty(runner.Warnings);
    }
}
