// A particle system: emits particles from its object at a rate per second (a fraction left over
// is carried to the next frame, so 10 per second are 10 in every second at any frame rate), each
// with a start lifetime, speed, size and colour (constants or random ranges), from an emitter
// shape, under a gravity vector and the velocity-over-lifetime module, up to a maximum count, in
// local or world space. The player draws the live particles as camera-facing quads with the
// texture (a soft dot without one), the blend mode and its material's "_Color" as a tint.
// Particles live in a pooled struct array, so a steady system allocates nothing per frame.
// The world's ParticleSimulation steps every running system after the late steps, so particles
// leave the emitter where the frame finally put it. Randomness comes from the system's own
// generator, seeded from the shared one when the system is created: a seeded world repeats.
// Reads: its transform, the frame time, its editable fields.
using System.Numerics;
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Particles;

[IndexedKind]
public sealed class ParticleSystem : Renderer, IParticleSpeedControl
{
    /// <summary>The velocity-over-lifetime module's speed multiplier, as settings reach it.</summary>
    public float SpeedModifierMultiplier
    {
        get => VelocityOverLifetime.SpeedMultiplier;
        set => VelocityOverLifetime.SpeedMultiplier = value;
    }

    /// <summary>No system keeps more live particles than this, whatever its maximum says.</summary>
    public const int MaxParticlesLimit = 100_000;

    // Floating sums of frame times fall a hair short of whole seconds (1500 frames of 0.04f are
    // 59.99999866 s); a particle this close to due is due, so none is lost to rounding.
    private const double EmissionSlack = 1e-4;

    /// <summary>Starts emitting when the system is created.</summary>
    public bool PlayOnStart = true;

    /// <summary>Emits for ever; otherwise for <see cref="Duration"/> seconds after each Play.</summary>
    public bool Looping = true;

    /// <summary>Seconds a non-looping system emits for.</summary>
    public float Duration = 5f;

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate = 10f;

    /// <summary>Live particles at most; emission beyond it is dropped, not saved up.</summary>
    public int MaxParticles = 1000;

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime = 5f;

    /// <summary>World units per second along the shape's direction at emission.</summary>
    public FloatRange StartSpeed = 5f;

    /// <summary>Width and height of each particle's quad in world units.</summary>
    public FloatRange StartSize = 1f;

    public ColorRange StartColor = Color.White;

    /// <summary>An acceleration in world units per second squared, along world axes, on every particle.</summary>
    public Vector3 Gravity = Vector3.Zero;

    public EmitterShape Shape = new();

    public VelocityOverLifetime VelocityOverLifetime = new();

    public ParticleSpace Space = ParticleSpace.Local;

    /// <summary>The image of each particle; null draws a soft round dot.</summary>
    public Texture? Texture;

    public ParticleBlend Blend = ParticleBlend.Alpha;

    private readonly ParticlePool _pool = new();
    private ParticleRandom _random;
    private bool _playing;
    private double _emissionTime;
    private double _carry;
    private bool _warnedLimit;

    /// <summary>Whether the system is emitting (a non-looping one stops by itself after its duration).</summary>
    public bool IsPlaying => _playing;

    public int ParticleCount => _pool.Count;

    /// <summary>The live particles, in the simulation space; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.Live;

    protected internal override void OnCreate()
    {
        World.System<ParticleSimulation>();
        Reseed(SharedRandom.Range(int.MinValue, int.MaxValue));
        if (PlayOnStart) Play();
    }

    /// <summary>Restarts the system's own random sequence (two systems seeded alike emit alike).</summary>
    public void Reseed(int seed) => _random = new ParticleRandom((uint)seed);

    /// <summary>Starts emitting; a non-looping system that had finished starts its duration again.</summary>
    public void Play()
    {
        if (!_playing) _emissionTime = 0;
        _playing = true;
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop()
    {
        _playing = false;
        _carry = 0;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _pool.Clear();

    /// <summary>Emits particles now, at the emitter's current pose, as far as the maximum allows.</summary>
    public void Emit(int count)
    {
        UpdateCapacity();
        if (count > 0) EmitNow(count);
    }

    /// <summary>Advances the particles by a frame: ages and moves them, ends the old, emits the due.</summary>
    internal void Simulate(float seconds)
    {
        UpdateCapacity();
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return;
        Advance(seconds);
        int due = DueThisFrame(seconds);
        if (due > 0) EmitNow(due);
    }

    private void Advance(float dt)
    {
        var gravity = ParticleNumbers.Sane(Gravity);
        if (Space == ParticleSpace.Local) gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        var module = VelocityOverLifetime;
        var linear = ParticleNumbers.Sane(module.Linear);
        float multiplier = ParticleNumbers.Sane(module.SpeedMultiplier);
        // Mid-frame velocity: the gravity part of the way is exact for a constant acceleration.
        var halfGravityStep = gravity * (0.5f * dt);
        var gravityStep = gravity * dt;
        float step = multiplier * dt;

        int i = 0;
        while (i < _pool.Count)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (!(p.Age < p.Lifetime))
            {
                _pool.RemoveAt(i);
                continue;
            }
            p.Position += (p.Velocity + halfGravityStep + linear) * step;
            p.Velocity += gravityStep;
            // Only a particle flung out of every scene gets here; it ends rather than carry infinity.
            if (!float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z + p.Velocity.X + p.Velocity.Y + p.Velocity.Z))
            {
                _pool.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    private int DueThisFrame(float dt)
    {
        if (!_playing) return 0;
        double span = dt;
        if (!Looping)
        {
            double left = (float.IsFinite(Duration) ? Duration : 0f) - _emissionTime;
            if (left <= 0)
            {
                _playing = false;
                _carry = 0;
                return 0;
            }
            span = Math.Min(span, left);
        }
        _emissionTime += span;
        float rate = float.IsFinite(EmissionRate) && EmissionRate > 0f ? EmissionRate : 0f;
        if (float.IsPositiveInfinity(EmissionRate)) rate = float.MaxValue;
        _carry += rate * span;
        double due = Math.Floor(_carry + EmissionSlack);
        if (due < 1) return 0;
        // Whatever the cap drops is dropped for good: a full system does not save up a burst.
        _carry = Math.Clamp(_carry - due, -EmissionSlack, 1.0);
        return due >= MaxParticlesLimit ? MaxParticlesLimit : (int)due;
    }

    private void EmitNow(int count)
    {
        var t = Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        bool world = Space == ParticleSpace.World;
        for (int k = 0; k < count; k++)
        {
            if (!_pool.TryAdd(out int index)) return;
            // One fixed order of draws per particle, so a seed always gives the same particles.
            Shape.Sample(ref _random, out var position, out var direction);
            float speed = ParticleNumbers.Sane(StartSpeed.Pick(ref _random));
            float lifetime = ParticleNumbers.Sane(StartLifetime.Pick(ref _random));
            float size = MathF.Max(0f, ParticleNumbers.Sane(StartSize.Pick(ref _random)));
            var colour = StartColor.Pick(ref _random);
            if (world)
            {
                position = origin + Vector3.Transform(position, rotation);
                direction = Vector3.Transform(direction, rotation);
            }
            ref var p = ref _pool[index];
            p = new Particle
            {
                Position = position,
                Velocity = direction * speed,
                Color = colour,
                Size = size,
                Age = 0f,
                Lifetime = lifetime,
            };
        }
    }

    private void UpdateCapacity()
    {
        int capacity = Math.Clamp(MaxParticles, 0, MaxParticlesLimit);
        if (capacity == _pool.Capacity) return;
        if (MaxParticles > MaxParticlesLimit && !_warnedLimit)
        {
            _warnedLimit = true;
            World.Log.Warning($"ParticleSystem: MaxParticles {MaxParticles} is more than {MaxParticlesLimit}; {MaxParticlesLimit} are kept", SceneObject);
        }
        _pool.Resize(capacity);
    }

    /// <summary>Where a particle is in the world.</summary>
    public Vector3 WorldPositionOf(in Particle particle) =>
        Space == ParticleSpace.World ? particle.Position : Transform.Position + Vector3.Transform(particle.Position, Transform.Rotation);

    /// <summary>The box round the live particles' quads (the emitter's position when there are none).</summary>
    protected internal override void CollectAssetsInUse(ISet<Asset> inUse)
    {
        base.CollectAssetsInUse(inUse);
        if (Texture is not null) inUse.Add(Texture);
    }

    public override Bounds WorldBounds
    {
        get
        {
            var live = _pool.Live;
            if (live.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var origin = Transform.Position;
            var rotation = Transform.Rotation;
            bool local = Space == ParticleSpace.Local;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < live.Length; i++)
            {
                var p = local ? origin + Vector3.Transform(live[i].Position, rotation) : live[i].Position;
                var half = new Vector3(live[i].Size * 0.5f);
                min = Vector3.Min(min, p - half);
                max = Vector3.Max(max, p + half);
            }
            return Bounds.FromMinMax(min, max);
        }
    }
}
