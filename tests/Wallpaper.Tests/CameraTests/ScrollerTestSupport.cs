// Helpers for the scroller and parallax tests: components configured before their creation step
// (as a scene file would), an orthographic scroller between corners, and vector comparisons with a
// tolerance.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Corvane.Vesk.Camera;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

internal static class ScrollerTestSupport
{
    /// <summary>
    /// A new object with a component whose fields are set before its creation step runs: the
    /// object is built inactive and activated once the setup is done.
    /// </summary>
    public static T Configured<T>(this CameraRig rig, string name, Action<T> setup, Vector3? position = null) where T : Component
    {
        var obj = rig.World.CreateObject(name);
        obj.Transform.Position = position ?? Vector3.Zero;
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        setup(component);
        obj.SetActive(true);
        return component;
    }

    /// <summary>
    /// An orthographic scroller between corner markers at the given positions (a null leaves that
    /// corner unset), made the controller's default scroller.
    /// </summary>
    public static OrtographicScroller AddOrtographicScroller(this CameraRig rig, Vector3? leftBottom, Vector3? rightTop)
    {
        var scroller = rig.Add<OrtographicScroller>("Scroller");
        if (leftBottom is { } lb) scroller.leftBottomCorner = rig.Marker("LeftBottom", lb);
        if (rightTop is { } rt) scroller.rightTopCorner = rig.Marker("RightTop", rt);
        rig.Controller.defaultScroller = scroller;
        return scroller;
    }

    /// <summary>A sprite renderer on the object whose sprite is the given number of world units wide.</summary>
    public static SpriteRenderer AddSprite(this SceneObject obj, int widthInUnits)
    {
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(Texture.Solid(widthInUnits, 1, new Color32(255, 255, 255, 255)), pixelsPerUnit: 1f);
        return renderer;
    }

    /// <summary>Hides the main camera from the controller, as in a scene that has none.</summary>
    public static void RemoveMainCamera(this CameraRig rig)
    {
        rig.Camera.IsMain = false;
        CameraController.MainCamera = null;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
