// A world with one particle system on an object of its own, and the stepping the tests share.
using Corvane.Engine;
using Corvane.Engine.Particles;

namespace Engine.Tests.Particles;

internal static class ParticleScene
{
    public static (World World, ParticleSystem System) Make(Action<ParticleSystem>? setup = null)
    {
        var world = new World();
        var system = world.CreateObject("Emitter").AddComponent<ParticleSystem>();
        setup?.Invoke(system);
        return (world, system);
    }

    /// <summary>A system that emits nothing by itself and whose particles fly straight along +z at a speed.</summary>
    public static (World World, ParticleSystem System) Still(float speed = 0f, float lifetime = 100f) => Make(s =>
    {
        s.EmissionRate = 0f;
        s.Shape = new EmitterShape { Kind = EmitterShapeKind.Cone, Angle = 0f, Radius = 0f };
        s.StartSpeed = speed;
        s.StartLifetime = lifetime;
    });

    public static void Run(World world, int frames, float seconds)
    {
        for (int i = 0; i < frames; i++) world.Step(seconds);
    }
}
