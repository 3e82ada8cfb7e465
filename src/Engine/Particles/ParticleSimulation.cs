// Steps every running particle system of a world once a frame, after the late steps: late steps
// are where followers and the camera controller put objects in their final place, so particles
// emitted after them leave the emitter where it is drawn, not where it was a step before. One
// system that fails is logged and the others still run.
// Reads: the world's index of particle systems and the frame time.
namespace Corvane.Engine.Particles;

public sealed class ParticleSimulation : IWorldSystem
{
    private IReadOnlyList<ParticleSystem> _systems = Array.Empty<ParticleSystem>();

    public SystemStage Stage => SystemStage.AfterLateSteps;

    public void Attach(World world) => _systems = world.ComponentsOfKind<ParticleSystem>();

    public void Run(World world)
    {
        float dt = world.Clock.FrameTime;
        // By index: a system's list may not be enumerated without allocating.
        for (int i = 0; i < _systems.Count; i++)
        {
            var system = _systems[i];
            if (!system.IsRunning) continue;
            try
            {
                system.Simulate(dt);
            }
            catch (Exception e)
            {
                world.Log.Error(e, system.SceneObject);
            }
        }
    }
}
