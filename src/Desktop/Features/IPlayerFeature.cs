// A piece of the player that plays part of the phone's side or adds to the window (preferences,
// the control channel, launcher pages, tilt, overlays, extra render passes). Features are listed
// in PlayerFeatureList and called in that order; every hook but Attach is optional.
//
// One frame of the player:
//   OnInput (keyboard and mouse of this frame) -> BeforeFrame -> World.Step
//   -> clear with the camera background -> sprites -> DrawWorld -> DrawOverlay -> present.
// OnResize follows a change of the window size, after the engine's screen has the new size.
// The drawing steps run only for frames whose fingerprint (the scene's and AddToFingerprint's)
// differs from the picture on screen, or that input or a message forces.
// A playlist puts one package in place of another: PackageClosing, then (once the next package's
// world is loaded) PackageOpened. By default that detaches the feature and attaches it again; a
// feature that serves the whole run (the control channel, the colours file) keeps what it has.
// A frame that repaints only what changed runs the drawing steps once for each damaged rectangle,
// scissored to it: they draw, and keep their per-frame work elsewhere (BeforeFrame).
namespace Vesk.Desktop.Features;

using Vesk.Desktop.Rendering;

internal interface IPlayerFeature
{
    /// <summary>Once, when the window, the graphics device and the package are ready (before the first frame).</summary>
    void Attach(PlayerContext context);

    /// <summary>Every frame before the engine's step; claim the keyboard or mouse to keep later features off them.</summary>
    void OnInput(PlayerInput input) { }

    /// <summary>Every frame just before the engine's step, with the frame time it is about to be given.</summary>
    void BeforeFrame(float frameSeconds) { }

    /// <summary>After the sprites, with the main camera's matrices (3D content goes here).</summary>
    void DrawWorld(in CameraView view) { }

    /// <summary>On top of the scene, in window pixels from the top-left.</summary>
    void DrawOverlay(OverlayCanvas canvas) { }

    void OnResize(int width, int height) { }

    /// <summary>
    /// Every frame after the engine's step: add what this feature would draw (a flag, a text, a
    /// version), so a frame that shows nothing new is not drawn; or call ChangeEveryFrame.
    /// </summary>
    void AddToFingerprint(FrameFingerprint fingerprint) { }

    /// <summary>Once, when the player shuts down or after the feature failed.</summary>
    void Detach() { }

    /// <summary>The package that plays is about to end, and its world with it: let go of both. Detaches by default.</summary>
    void PackageClosing() => Detach();

    /// <summary>Another package plays, in a new world (see <see cref="PlayerContext.World"/>). Attaches again by default.</summary>
    void PackageOpened(PlayerContext context) => Attach(context);
}
