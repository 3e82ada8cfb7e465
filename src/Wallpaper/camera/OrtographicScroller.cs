// Slides an orthographic camera across a rectangle of the scene. BOUNDS mode spreads the 0..1
// scrolling range over the part of the rectangle (between two corner markers) that does not fit
// into the view; SIZE mode moves the camera a fixed distance across the range around its home
// position. With bounds in use, the camera's centre never leaves them.
//
// Reads: the main camera (orthographic size, position), the screen size, the corner transforms,
// the controller's home position.
//
// A rectangle narrower than the view on an axis leaves the camera no room on that axis: it stays at
// the home position there (the bounds get size 0, never a negative one). A screen of height 0 is
// taken as square, so the view never becomes infinite. Missing corners keep the camera at home.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;

namespace Corvane.Vesk.Camera;

public class OrtographicScroller : ScrollerBase
{
    public enum EScrollingArea
    {
        BOUNDS = 0,
        SIZE = 1,
    }

    public bool useBounds = true;
    public Transform? leftBottomCorner;
    public Transform? rightTopCorner;
    public EScrollingArea scrollingArea = EScrollingArea.BOUNDS;

    /// <summary>Travel in world units across the whole 0..1 range (SIZE mode).</summary>
    public Vector2 scrollSize;

    /// <summary>Allowed positions of the camera's centre; computed from the corners and the view.</summary>
    [NotEditable]
    public Bounds bounds;

    public Transform? LeftBottomCorner => leftBottomCorner;

    /// <summary>The right-top corner (the name is kept as other components know it).</summary>
    public Transform? RightBottomCorner => rightTopCorner;

    public override bool IsOrthographic() => true;

    public override void OnReset() => UpdateBounds();

    public override void OnDesiredSizeChanged(int desiredWidth, int desiredHeight) => UpdateBounds();

    protected override void OnFirstFrame() => UpdateBounds();

    protected void UpdateBounds()
    {
        if (!useBounds) return;
        if (!Warnings.CheckMainCamera(out var camera)) return;
        bool corners = Warnings.Check(leftBottomCorner, nameof(leftBottomCorner));
        corners &= Warnings.Check(rightTopCorner, nameof(rightTopCorner));
        if (!corners)
        {
            // Without the marked area there is nowhere to travel: hold the camera at home rather
            // than at the world's origin.
            bounds = new Bounds(CameraController.CameraStartPosition, Vector3.Zero);
            return;
        }

        float a = camera.OrthographicSize;
        var view = new Vector3(2f * a * World.Screen.Aspect, 2f * a, 0f);
        var span = rightTopCorner!.Position - leftBottomCorner!.Position;
        var size = Vector3.Max(span - view, Vector3.Zero);
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z)) size = Vector3.Zero;
        bounds = new Bounds(CameraController.CameraStartPosition, size * 0.5f);
    }

    public override void Scroll(Vector3 scrolling)
    {
        if (!Warnings.CheckMainCamera(out var camera)) return;
        var p = camera.Transform.Position;
        switch (scrollingArea)
        {
            case EScrollingArea.BOUNDS:
                var min = bounds.Min;
                var size = bounds.Size;
                p.X = min.X + scrolling.X * size.X;
                p.Y = min.Y + scrolling.Y * size.Y;
                break;
            case EScrollingArea.SIZE:
                var home = CameraController.CameraStartPosition;
                p.X = home.X + (scrolling.X - 0.5f) * scrollSize.X;
                p.Y = home.Y + (scrolling.Y - 0.5f) * scrollSize.Y;
                break;
        }
        if (useBounds && !bounds.Contains(p)) p = bounds.ClosestPoint(p);
        FiniteGuard.SetPosition(camera.Transform, p);
    }
}
