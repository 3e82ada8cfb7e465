// The player feature that draws mesh renderers: after the sprites, through the main camera's
// matrices. It keeps its own GPU texture cache (the same kind the sprites use), released at the
// end of each drawn frame when textures go unused.
using Corvane.Engine;
using Vesk.Desktop.Features;
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Rendering3D;

public sealed class MeshFeature : IPlayerFeature
{
    private World? _world;
    private GpuTextures? _textures;
    private MeshPass? _pass;

    public void Attach(PlayerContext context)
    {
        _world = context.World;
        _textures = new GpuTextures(context.GraphicsDevice);
        _pass = new MeshPass(context.GraphicsDevice, _textures);
    }

    public void DrawWorld(in CameraView view)
    {
        if (_pass is null || _world is null) return;
        _pass.Draw(_world, view);
        _textures!.EndFrame();
    }

    public void Detach()
    {
        _pass?.Dispose();
        _textures?.Dispose();
        _pass = null;
        _textures = null;
    }
}
