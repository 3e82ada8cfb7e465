// The player feature that shows the scene's guides (paths, areas, markers that components draw in
// their guide step) over the scene through the main camera. G shows and hides them; --guides
// shows them from the start, so they appear in screenshots.
// Reads: the world's guide step, the G key, the command line.
using Corvane.Engine;
using Corvane.Engine.Guides;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Features;
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Guides;

internal sealed class GuideFeature : IPlayerFeature
{
    private readonly GuideDrawing _guides = new();
    private World? _world;
    private GuidePass? _pass;

    public GuideFeature(bool visible) => Visible = visible;

    public bool Visible { get; private set; }

    /// <summary>Segments drawn in the last frame.</summary>
    public int LastLineCount => _pass?.LastLineCount ?? 0;

    public void Attach(PlayerContext context)
    {
        _world = context.World;
        _pass = new GuidePass(context.GraphicsDevice);
    }

    public void OnInput(PlayerInput input)
    {
        if (!input.KeyboardClaimed && input.WasKeyPressed(Keys.G)) Visible = !Visible;
    }

    // Guides are drawn afresh by the scene's components each frame; while they show, so is the frame.
    public void AddToFingerprint(FrameFingerprint fingerprint)
    {
        if (Visible) fingerprint.ChangeEveryFrame();
    }

    public void DrawWorld(in CameraView view)
    {
        if (!Visible || _world is null || _pass is null) return;
        _guides.Clear();
        _world.DrawGuides(_guides);
        _pass.Draw(_guides, view);
    }

    public void Detach()
    {
        _pass?.Dispose();
        _pass = null;
    }
}
