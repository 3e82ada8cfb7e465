// Every scroller runs in every frame for as long as the wallpaper shows, and so does a parallax
// background: a steady frame with any of them must make no garbage. Allocation counts are exact
// per thread, so this checks behaviour, not timing.
using System.Numerics;
using Corvane.Vesk.Behaviours;
using Corvane.Vesk.Camera;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class ScrollerFrameAllocationTests
{
    [Theory]
    [InlineData("Parallax2D")]
    [InlineData("Parallax3D")]
    [InlineData("TurnAround")]
    [InlineData("Simple3D")]
    [InlineData("ParallaxBackground")]
    public void A_steady_frame_allocates_nothing(string kind)
    {
        // Everything up to the first counter reading may allocate, including the setup delegates
        // and markers.
        var rig = new CameraRig();
        ScrollerBase scroller = kind switch
        {
            "Parallax2D" => rig.Configured<Parallax2DScroller>("Layers", s =>
            {
                s.layers.Add(new Parallax2DScroller.Layer { transform = rig.Marker("Far", Vector3.Zero), scale = 1f });
                s.layers.Add(new Parallax2DScroller.Layer { transform = rig.Marker("Near", Vector3.One), scale = 3f });
            }),
            "Parallax3D" => Configure(rig.Add<Parallax3DScroller>("Orbit"), s => { s.lookAt = rig.Marker("Target", Vector3.Zero); s.rotateX = new Vector2(-30f, 30f); }),
            "TurnAround" => Configure(rig.Add<TurnAroundPoint3DScroller>("Turn"), s => { s.turnAround = rig.Marker("Pivot", Vector3.Zero); s.lookAt = s.turnAround; }),
            "Simple3D" => Configure(rig.Add<Simple3DScroller>("Simple"), s => { s.minPosition = new Vector2(-1f, -1f); s.maxRotation = new Vector2(10f, 5f); }),
            _ => rig.AddOrtographicScroller(new Vector3(-10f, -5f, 0f), new Vector3(10f, 5f, 0f)),
        };
        rig.Controller.defaultScroller = scroller;
        // This kind shares the orthographic scroller of the default arm and adds a sprite that
        // pans behind it.
        if (kind == "ParallaxBackground")
        {
            var background = rig.World.CreateObject("Background");
            background.AddSprite(12);
            background.AddComponent<ParallaxBehaviour>();
        }
        // Warm-up frames, so that creation steps and other one-time work are not counted.
        rig.Step(1f / 30f, frames: 5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // x runs through sevenths 0, 1/6 to 1 and y through 0, 0.5 and 1, so both ends are
            // reached and the camera keeps moving. The vector is a struct and adds no garbage
            // itself.
            CameraController.Scrolling = new Vector3((i % 7) / 6f, (i % 3) / 2f, 0.5f);
            rig.Step(1f / 30f);
        }
        // Read before the asserts, whose own allocations would otherwise count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A scroller that gave up with a warning could allocate nothing without doing its work, so
        // a zero would prove little.
        Assert.Empty(rig.Warnings);
        Assert.Empty(rig.Errors);
        Assert.Equal(0, allocated);
    }

    private static T Configure<T>(T component, Action<T> setup)
    {
        setup(component);
        return component;
    }
}
