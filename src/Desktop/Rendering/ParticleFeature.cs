// The player feature that draws particle systems: after the sprites and meshes, through the main
// camera's matrices, with the frame renderer's GPU texture cache.
using Corvane.Engine;
using Vesk.Desktop.Features;

namespace Vesk.Desktop.Rendering;

internal sealed class ParticleFeature : IPlayerFeature
{
    private World? _world;
    private ParticleRenderPass? _pass;

    public void Attach(PlayerContext context)
    {
        _world = context.World;
        _pass = new ParticleRenderPass(context.GraphicsDevice, context.Renderer.Textures);
    }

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
