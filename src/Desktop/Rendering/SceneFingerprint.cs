// The scene's share of a frame fingerprint: the window size, the main camera (pose and every
// field: projection, clip planes, background), every renderer (visible or not, its world pose and
// every field: sprite or mesh, texture and its version, colour, flips, sorting order) and every
// text element, the materials they draw with and the skybox (each by its version). A particle
// system with live particles adds what the particle pass draws each of them with (place, size,
// colour), so a glow that stands still keeps the frame still and moving ones damage only where
// they were and are. Given a SceneDamage, it also hands that each renderer's hash and window rectangle, and
// a hash of the rest (size, camera, skybox, texts), so a frame can repaint only what changed; the
// size, camera and skybox are also its backdrop, which decides whether still layers kept behind
// the renderers can be used again.
// Reads: world.MainCamera, world.Renderers, world.Skybox, world.ComponentsOfKind<TextElement>().
using Corvane.Engine;
using Corvane.Engine.Particles;
using Corvane.Engine.Rendering;

namespace Vesk.Desktop.Rendering;

internal static class SceneFingerprint
{
    // The kinds whose fields a frame's fingerprint reads (FieldPrints), each through a reader
    // compiled the first time it is met.
    private static readonly Type[] FieldKinds = [typeof(Camera), typeof(SpriteRenderer), typeof(ParticleSystem), typeof(MeshRenderer), typeof(TextElement)];

    /// <summary>
    /// Compiles the field readers of the engine's drawn kinds on a thread of its own: the first
    /// frame met them one by one on the main thread (the expression compiler's start is tens of
    /// milliseconds), while the window is made it has nothing to wait for.
    /// </summary>
    public static void PrepareInBackground() =>
        new Thread(() =>
        {
            try
            {
                FieldPrints.Prepare(FieldKinds);
            }
            catch (Exception)
            {
                // A reader that does not compile here fails again where the frame asks for it, and
                // is reported there; a thread of its own must not end the player over it.
            }
        }) { IsBackground = true, Name = "fingerprint readers" }.Start();

    public static void Add(FrameFingerprint fingerprint, World world, int width, int height, SceneDamage? damage = null)
    {
        var wholeStart = fingerprint.Position;
        fingerprint.Add(width);
        fingerprint.Add(height);

        var camera = world.MainCamera;
        fingerprint.AddReference(camera);
        if (camera is not null)
        {
            AddPose(fingerprint, camera.Transform);
            FieldPrints.Add(fingerprint, camera);
        }
        damage?.Begin(width, height);
        damage?.AddBackdrop(fingerprint.HashSince(wholeStart));
        var view = camera is not null && damage is not null ? CameraView.For(camera, width, height) : default;

        // Index loops: enumerating the read-only lists would allocate every frame.
        var renderers = world.Renderers;
        fingerprint.Add(renderers.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var start = fingerprint.Position;
            fingerprint.AddReference(renderer);
            fingerprint.Add(renderer.IsVisible);
            if (renderer.IsVisible)
            {
                AddPose(fingerprint, renderer.Transform);
                FieldPrints.Add(fingerprint, renderer);
                // The material a setting tints is the renderer's own copy, behind a property.
                AddMaterial(fingerprint, renderer.DrawnMaterial);
            }
            if (renderer.IsVisible && renderer is ParticleSystem { ParticleCount: > 0 } system) AddParticles(fingerprint, system);
            // Without a camera nothing is drawn through one; the whole hash below covers that frame.
            if (damage is not null && camera is not null)
            {
                // Sprites are drawn in their sorting order; meshes and particles after every sprite.
                damage.Add(renderer, fingerprint.HashSince(start), layer: renderer is SpriteRenderer sprite ? sprite.SortingOrder : SceneDamage.Above);
                DrawnAreas.Add(damage, renderer, view, width, height);
            }
        }

        var skyboxStart = fingerprint.Position;
        AddMaterial(fingerprint, world.Skybox);
        damage?.AddBackdrop(fingerprint.HashSince(skyboxStart));

        var restStart = fingerprint.Position;

        var texts = world.ComponentsOfKind<TextElement>();
        fingerprint.Add(texts.Count);
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            fingerprint.AddReference(text);
            fingerprint.Add(text.IsVisible);
            if (text.IsVisible) FieldPrints.Add(fingerprint, text);
        }
        damage?.AddWhole(fingerprint.HashSince(restStart));
    }

    // What each particle is drawn with; its age and speed are not drawn.
    private static void AddParticles(FrameFingerprint fingerprint, ParticleSystem system)
    {
        var particles = system.Particles;
        fingerprint.Add(particles.Length);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            fingerprint.Add(p.Position);
            fingerprint.Add(p.Size);
            fingerprint.Add(p.Color);
        }
    }

    private static void AddMaterial(FrameFingerprint fingerprint, Material? material)
    {
        fingerprint.AddReference(material);
        if (material is not null) fingerprint.Add(material.Version);
    }

    // World values, so a moved parent counts for every child under it.
    private static void AddPose(FrameFingerprint fingerprint, Transform transform)
    {
        fingerprint.Add(transform.Position);
        fingerprint.Add(transform.Rotation);
        fingerprint.Add(transform.WorldScale);
    }
}
