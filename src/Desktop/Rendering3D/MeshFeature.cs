// The player feature that draws mesh renderers: after the sprites, through the main camera's
// matrices, with the frame renderer's GPU texture cache (shared with the sprites).
using Corvane.Engine;
using Vesk.Desktop.Features;
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Rendering3D;

internal sealed class MeshFeature : IPlayerFeature
{
    private World? _world;
    private MeshPass? _pass;

    public void Attach(PlayerContext context)
    {
        _world = context.World;
        _pass = new MeshPass(context.GraphicsDevice, context.Renderer.Textures);
    }

    /// <summary>Meshes drawn in the last frame (one draw call each).</summary>
    public int MeshesDrawn => _pass?.LastDrawCount ?? 0;

    public void DrawWorld(in CameraView view)
    {
        if (_pass is not null && _world is not null) _pass.Draw(_world, view);
    }

    public void Detach()
    {
        _pass?.Dispose();
        _pass = null;
    }
}
