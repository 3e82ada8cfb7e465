// Moves a sprite object (typically a wide background) horizontally at its own rate while the
// orthographic scroller slides the camera: either by sizes, so that the sprite pans across exactly
// the part of it that does not fit into the view, or by a fixed ratio of the camera's travel.
// Reads: the active scroller's corners, the main camera, the home position, the screen size and
// the sprite renderer on its own object. It runs in its own per-frame step, before the scroller
// moves the camera, so it follows the camera of the previous frame.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Vesk.Camera;

namespace Corvane.Vesk.Behaviours;

public class ParallaxBehaviour : Component
{
    public enum EWorkType
    {
        RATIO = 0,
        SPRITE_SIZE = 1,
    }

    // Camera travels shorter than this count as none: the camera cannot move sideways, so neither
    // does the object (a division by it would give an infinite or undefined position).
    private const float MinTravel = 1e-5f;

    /// <summary>The camera's horizontal travel: right corner x − left corner x − view width.</summary>
    [NotEditable] public float cameraLengthX;

    /// <summary>The sprite's width minus the view width.</summary>
    [NotEditable] public float lengthX;

    /// <summary>How far the object itself travels while the camera crosses its whole travel.</summary>
    [NotEditable] public float lengthDif;

    [NotEditable] public Vector3 startPosition;

    public EWorkType WorkType = EWorkType.SPRITE_SIZE;

    /// <summary>Follow ratio of the RATIO mode: 1 stays put in the world, 0 moves with the camera.</summary>
    public float Ratio = 1f;

    private MissingReferenceWarnings? _warnings;

    private MissingReferenceWarnings Warnings => _warnings ??= new MissingReferenceWarnings(this);

    protected override void OnFirstFrame()
    {
        startPosition = Transform.Position;
        cameraLengthX = 0f;
        lengthX = 0f;
        lengthDif = 0f;

        var camera = CameraController.MainCamera;
        var scroller = CameraController.Scroller as OrtographicScroller;
        var left = scroller?.LeftBottomCorner;
        var right = scroller?.RightBottomCorner;
        var sprite = FindComponent<SpriteRenderer>();
        // Only the SPRITE_SIZE mode needs the sizes, so only it complains about what is missing.
        if (WorkType == EWorkType.SPRITE_SIZE)
        {
            Warnings.Check(camera, "MainCamera");
            Warnings.Check(sprite, "SpriteRenderer");
            if (Warnings.Check(scroller, "OrtographicScroller"))
            {
                Warnings.Check(left, "LeftBottomCorner");
                Warnings.Check(right, "RightBottomCorner");
            }
        }
        // Whatever is missing leaves the travels at 0, which keeps the object at its start.
        if (camera is null || left is null || right is null || sprite is null) return;

        // A screen of height 0 counts as square, as the camera itself draws it.
        float viewWidth = World.Screen.Aspect * camera.OrthographicSize * 2f;
        cameraLengthX = right.Position.X - left.Position.X - viewWidth;
        lengthX = sprite.WorldBounds.Size.X - viewWidth;
        lengthDif = cameraLengthX - lengthX;
    }

    protected override void OnFrame()
    {
        if (!Warnings.CheckMainCamera(out var camera)) return;
        float d = camera.Transform.Position.X - CameraController.CameraStartPosition.X;
        float x = WorkType == EWorkType.SPRITE_SIZE
            ? startPosition.X + SpriteSizeShift(d)
            : startPosition.X + d * (1f - Ratio);
        FiniteGuard.SetPosition(Transform, new Vector3(x, startPosition.Y, startPosition.Z));
    }

    private float SpriteSizeShift(float cameraShift) =>
        MathF.Abs(cameraLengthX) < MinTravel ? 0f : cameraShift / cameraLengthX * lengthDif;
}
