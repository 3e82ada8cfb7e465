// The one reset of every class-level registry the wallpaper's components keep (the hubs, the camera
// controller, the touch lists, and every registry added later). That state outlives scenes by
// design; a test or a fresh player session that starts from scratch calls this once.
using Corvane.Vesk.Camera;

namespace Corvane.Common;

public static class WallpaperStaticState
{
    public static void ResetAll()
    {
        EventsProxy.ClearRegistries();
        Corvane.Vesk.Settings.Settings.ClearListeners();
        CameraController.ResetStaticState();
        Corvane.Vesk.MotionEvents.ResetStaticState();
        Corvane.Vesk.TouchController.TouchDetector.ResetStaticState();
        global::Wind2D.ResetStaticState();
        Corvane.Vesk.WWWLoader.ResetStaticState();
    }
}
