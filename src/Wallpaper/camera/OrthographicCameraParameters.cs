// Chooses the orthographic camera size and the camera's home position for portrait and landscape
// screens, and applies them again in the first frame after the screen width changes (every turn
// of the device). Each application resets the camera and the scrolling value.
// Reads: the screen size, the main camera, the two start-position markers.
//
// A screen without a size yet (width or height 0) has no shape to fit; applying waits until it has
// one. A missing start marker keeps the current home position; the size still applies.
using Corvane.Engine;
using EngineCamera = Corvane.Engine.Rendering.Camera;

namespace Corvane.Vesk.Camera;

public class OrthographicCameraParameters : CameraControllerBehaviourBase
{
    public Transform? portraitStartPosition;
    public float portraitCameraSize = 10f;

    /// <summary>Largest half-width of the view on a landscape screen, when adapting.</summary>
    public float maxCameraWidth = 10f;
    public Transform? landscapeStartPosition;
    public float landscapeCameraSize = 5f;
    public bool adaptLandscapeCameraSize = true;

    [NotEditable]
    public int screenWidth;

    [NotEditable]
    public int screenHeight;

    public override void OnRegister() => onScreenUpdate();

    public override void OnUpdate()
    {
        if (World.Screen.Width != screenWidth) onScreenUpdate();
    }

    protected void onScreenUpdate()
    {
        int width = World.Screen.Width;
        int height = World.Screen.Height;
        if (width <= 0 || height <= 0) return;
        screenWidth = width;
        screenHeight = height;

        if (height >= width)
        {
            Warnings.Check(portraitStartPosition, nameof(portraitStartPosition));
            apply(portraitStartPosition, portraitCameraSize);
            return;
        }
        float size = landscapeCameraSize;
        if (adaptLandscapeCameraSize)
        {
            float r = (float)height / width;
            float halfWidth = landscapeCameraSize / r;
            if (halfWidth > maxCameraWidth) size = landscapeCameraSize * maxCameraWidth / halfWidth;
        }
        Warnings.Check(landscapeStartPosition, nameof(landscapeStartPosition));
        apply(landscapeStartPosition, size);
    }

    protected void apply(Transform? position, float size)
    {
        var camera = GetMainCamera();
        if (!Warnings.Check(camera, "MainCamera")) return;
        camera.OrthographicSize = size;
        if (position is not null) CameraController.CameraStartPosition = position.Position;
        CameraController.ResetAll();
    }

    protected EngineCamera? GetMainCamera() => CameraController.MainCamera;
}
