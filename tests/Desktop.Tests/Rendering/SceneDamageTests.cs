/*
 * Checks which window pixels SceneDamage asks to repaint after a change, by comparing the decided
 * region with the pixels where sprites or particles stand; no picture is drawn. The nested Scene
 * holds a world with one fingerprint and one SceneDamage: Take decides the damage of the next
 * frame, and Drawn makes that frame the one later decisions compare with. A test therefore takes
 * and marks a first frame, changes something, takes again and looks at the region. Two tables of
 * named changes feed the theories, one for changes confined to a renderer and one for changes that
 * concern the whole window.
 */
namespace Desktop.Tests.Rendering;

using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;
using Corvane.Engine.Rendering;
using Vesk.Desktop.Rendering;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

/// <summary>
/// What a frame repaints over the picture on screen: the old and new places of what changed and
/// nothing else, or the whole window when something that is no single renderer changed.
/// </summary>
public sealed class SceneDamageTests
{
    private const int Width = 540, Height = 960;

    /// <summary>A camera over two small sprites, A in the upper left and B in the lower right.</summary>
    private sealed class Scene
    {
        public readonly World World = new();
        public readonly Camera Camera;
        public readonly SpriteRenderer A;
        public readonly SpriteRenderer B;
        public readonly Texture Texture = Texture.Solid(32, 32, new Color32(200, 10, 10));
        /// <summary>
        /// Passed to the fingerprint instead of the screen's own width, so a test can make the
        /// window 541 wide while World.Screen stays at 540.
        /// </summary>
        public int Width = SceneDamageTests.Width;
        private readonly FrameFingerprint _print = new();
        private readonly SceneDamage _damage = new();
        /// <summary>
        /// Handed out by Take as the same object each time, so a region must be read before the
        /// next Take decides into it.
        /// </summary>
        public readonly DamageRegion Region = new();

        public Scene()
        {
            World.Screen.SetSize(SceneDamageTests.Width, Height);
            var camera = World.CreateObject("Camera");
            camera.Transform.Position = new Vector3(0f, 0f, -10f);
            Camera = camera.AddComponent<Camera>();
            A = Sprite("A", new Vector3(-1.5f, 2f, 0f));
            B = Sprite("B", new Vector3(1.5f, -2f, 0f));
            World.Step(0f);
        }

        public SpriteRenderer Sprite(string name, Vector3 at)
        {
            var o = World.CreateObject(name);
            o.Transform.Position = at;
            var renderer = o.AddComponent<SpriteRenderer>();
            renderer.Sprite = new Sprite(Texture);
            return renderer;
        }

        /// <summary>Decides the next frame's damage against the one drawn last.</summary>
        public DamageRegion Take(bool everything = false)
        {
            // The fingerprint pass also feeds SceneDamage, and Decide works from what it was fed,
            // so these three calls must keep their order. The frame is not marked as drawn here;
            // that is left to Drawn.
            _print.Begin();
            SceneFingerprint.Add(_print, World, Width, Height, _damage);
            _damage.Decide(Region, everything);
            return Region;
        }

        public void Drawn() => _damage.MarkDrawn();

        /// <summary>The window pixel (top-left origin) a world point is drawn at.</summary>
        public (int X, int Y) PixelOf(Vector3 world)
        {
            // Screen y counts from the bottom, window rows from the top. With 10 units over 960
            // pixels, 96 a unit, A at (-1.5, 2) has screen position (126, 672) and so lies at
            // about window pixel (126, 287).
            var s = Camera.WorldToScreen(world);
            return ((int)s.X, Height - 1 - (int)s.Y);
        }
    }

    /// <summary>
    /// Looks at the rectangles only and does not consult IsFull, which tests of a partial repaint
    /// assert separately.
    /// </summary>
    private static bool Repaints(DamageRegion region, (int X, int Y) pixel)
    {
        foreach (var r in region.Rectangles)
            if (r.Contains(pixel.X, pixel.Y)) return true;
        return false;
    }

    /// <summary>
    /// These points repeat the positions the Scene constructor gives A and B and must change with
    /// them. They also have to stay above PartCases: static fields are initialised in textual
    /// order, and its arrays copy these values when the table is built.
    /// </summary>
    private static readonly Vector3 AStart = new(-1.5f, 2f, 0f);
    private static readonly Vector3 BStart = new(1.5f, -2f, 0f);
    /// <summary>
    /// Half a unit across and one down from AStart, 48 and 96 pixels, while the sprite is only
    /// about 31 pixels wide. The old and new places do not overlap, so one rectangle around either
    /// alone would fail the test.
    /// </summary>
    private static readonly Vector3 AMovedTo = new(-1.0f, 1.0f, 0f);

    public static TheoryData<string> PartChanges => new(PartCases.Keys);

    // Each change, and the world points that must be repainted; B's place must not be.
    private static readonly Dictionary<string, (Action<Scene> Change, Vector3[] Repainted)> PartCases = new()
    {
        ["A moved"] = (s => s.A.Transform.Position = AMovedTo, [AStart, AMovedTo]),
        ["A tinted"] = (s => s.A.Color = new Color(1f, 1f, 1f, 0.5f), [AStart]),
        ["A flipped"] = (s => s.A.FlipX = true, [AStart]),
        ["A hidden"] = (s => s.A.Enabled = false, [AStart]),
        ["A's texture repainted"] = (s =>
        {
            // A and B share a texture, so marking it changed would repaint B too. B first gets a
            // texture of its own, and that frame is taken and marked drawn so the swap does not
            // count as damage later.
            s.B.Sprite = new Sprite(Texture.Solid(32, 32, new Color32(1, 2, 3)));
            s.Take();
            s.Drawn();
            s.Texture.MarkChanged();
        }, [AStart]),
        ["A destroyed"] = (s =>
        {
            s.A.SceneObject.Destroy();
            s.World.Step(0f);
        }, [AStart]),
        ["a sprite added"] = (s =>
        {
            s.Sprite("C", AMovedTo);
            s.World.Step(0f);
        }, [AMovedTo]),
    };

    [Theory]
    [MemberData(nameof(PartChanges))]
    public void A_change_of_one_renderer_repaints_where_it_was_and_is_and_nothing_far_from_it(string name)
    {
        var scene = new Scene();
        Assert.True(scene.Take().IsFull, "the first frame repaints everything");
        scene.Drawn();
        // Rules out damage that appears without a change; otherwise the region taken after the
        // change would prove nothing about it.
        Assert.True(scene.Take().IsEmpty, "an unchanged frame repaints something");
        var (change, repainted) = PartCases[name];
        change(scene);
        var region = scene.Take();
        Assert.False(region.IsFull, $"{name}: everything is repainted");
        foreach (var p in repainted) Assert.True(Repaints(region, scene.PixelOf(p)), $"{name}: {p} is not repainted");
        Assert.False(Repaints(region, scene.PixelOf(BStart)), $"{name}: B, which did not change, is repainted");
    }

    public static TheoryData<string> WholeChanges => new(WholeCases.Keys);

    /// <summary>
    /// Even the smallest of these counts: the camera moves 0.01 units, about one pixel, yet every
    /// sprite may then land elsewhere.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> WholeCases = new()
    {
        ["camera moved"] = s => s.Camera.Transform.Position = new Vector3(0.01f, 0f, -10f),
        ["camera zoomed"] = s => s.Camera.OrthographicSize = 4f,
        ["background"] = s => s.Camera.Background = Color.Black,
        ["window resized"] = s => s.Width = 541,
        ["skybox"] = s => s.World.Skybox = new Material("sky"),
        ["text"] = s => s.World.CreateObject("Text").AddComponent<TextElement>().Text = "Hello",
    };

    [Theory]
    [MemberData(nameof(WholeChanges))]
    public void A_change_of_what_every_pixel_depends_on_repaints_everything(string name)
    {
        var scene = new Scene();
        scene.Take();
        scene.Drawn();
        WholeCases[name](scene);
        scene.World.Step(0f);
        Assert.True(scene.Take().IsFull, name);
    }

    [Fact]
    public void A_frame_asked_to_repaint_everything_does_even_when_nothing_changed()
    {
        var scene = new Scene();
        scene.Take();
        scene.Drawn();
        // Without the flag this region would be empty, since nothing changed after Drawn.
        Assert.True(scene.Take(everything: true).IsFull);
    }

    [Fact]
    public void Damage_is_judged_against_the_frame_on_screen_not_the_last_one_decided()
    {
        var scene = new Scene();
        scene.Take();
        scene.Drawn();
        scene.A.Transform.Position = AMovedTo;
        // Decided but never marked as drawn. If this call became the baseline, AStart would be
        // missing from the next region and the old picture of A would stay in the window.
        scene.Take();
        // Not drawn: the window still shows A at its start, so the next frame repaints both places.
        scene.A.Transform.Position = AMovedTo + new Vector3(0f, -0.5f, 0f);
        var region = scene.Take();
        Assert.True(Repaints(region, scene.PixelOf(AStart)));
        Assert.True(Repaints(region, scene.PixelOf(AMovedTo + new Vector3(0f, -0.5f, 0f))));
    }

    // One particle at AMovedTo, emitted and drawn once.
    private static (Scene Scene, ParticleSystem Particles) OneParticle(float speed)
    {
        var scene = new Scene();
        var emitter = scene.World.CreateObject("Sparks");
        emitter.Transform.Position = AMovedTo;
        var particles = emitter.AddComponent<ParticleSystem>();
        // In world space a particle's Position is already a world point, so the tests can hand it
        // straight to PixelOf.
        particles.Space = ParticleSpace.World;
        // With no start on its own and an emission rate of 0, the Emit call below is the only
        // source of particles; a radius of 0 puts that one exactly at the emitter.
        particles.PlayOnStart = false;
        particles.StartSpeed = speed;
        particles.EmissionRate = 0f;
        particles.StartSize = 0.2f;
        particles.Shape = new EmitterShape { Kind = EmitterShapeKind.Circle, Radius = 0f };
        scene.World.Step(0f);
        particles.Emit(1);
        scene.Take();
        scene.Drawn();
        return (scene, particles);
    }

    [Fact]
    public void Live_particles_repaint_where_each_particle_was_and_is()
    {
        var (scene, particles) = OneParticle(speed: 1f);
        var before = particles.Particles[0].Position;
        scene.World.Step(0.1f);
        // Guards the test itself: for a particle that stood still, the two places checked below
        // would be one and the same.
        Assert.NotEqual(before, particles.Particles[0].Position);
        var region = scene.Take();
        Assert.False(region.IsFull);
        Assert.True(Repaints(region, scene.PixelOf(before)), "where the particle was is not repainted");
        Assert.True(Repaints(region, scene.PixelOf(particles.Particles[0].Position)), "where the particle is is not repainted");
        Assert.False(Repaints(region, scene.PixelOf(BStart)), "far from the particle is repainted");
    }

    [Fact]
    public void A_live_particle_that_looks_the_same_repaints_nothing()
    {
        var (scene, particles) = OneParticle(speed: 0f);
        // It ages, but neither moves nor changes its size or colour.
        scene.World.Step(0.1f);
        // The particle must still be alive, so that an empty region speaks of an unchanged
        // particle and not of a missing one.
        Assert.Equal(1, particles.ParticleCount);
        var region = scene.Take();
        Assert.True(region.IsEmpty, $"repainted: full {region.IsFull}, {region.Rectangles.Length} rectangles");
    }
}
