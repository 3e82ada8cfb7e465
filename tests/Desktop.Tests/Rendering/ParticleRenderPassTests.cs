/*
 * Builds small worlds, draws them with ParticleRenderPass and checks chosen pixels and the pass's
 * counters. Test bodies go through the fixture's Run, which executes them on the device's thread
 * and passes a failed assertion back to the test. Inside, MakeWorld gives the world and camera,
 * AddSystem and AddWall fill it, and Draw renders one frame into a fresh target and returns what
 * At and AssertColour examine. The garbage test drives a pass of its own instead, because it
 * measures many frames of the same one. AreaClearTests builds its scene with AddSystem and AddWall
 * too.
 */
namespace Desktop.Tests.Rendering;

using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Rendering;
using Vesk.Desktop.Rendering3D;
using Texture = Corvane.Engine.Rendering.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

/// <summary>
/// Particles drawn on a real graphics device into a 64 x 64 target, read back pixel by pixel. The
/// orthographic camera sits at z = -10 and shows two units of height, so a unit is 32 pixels and
/// the world's origin is pixel (32, 32).
/// </summary>
[Collection("Graphics device")]
public sealed class ParticleRenderPassTests
{
    private const int Size = 64;
    /// <summary>
    /// Plain white leaves the particle's own colour as the only thing that decides a pixel. Systems
    /// sharing this one texture can also share a draw call, which the half-transparent test counts
    /// on.
    /// </summary>
    private static readonly Texture WhiteSquare = Texture.Solid(4, 4, new Color32(255, 255, 255));
    private readonly GraphicsDeviceFixture _gpu;

    public ParticleRenderPassTests(GraphicsDeviceFixture gpu) => _gpu = gpu;

    /// <summary>
    /// Screen and render target are both Size square, so the 32 pixels to a unit hold across as
    /// well as down.
    /// </summary>
    private static (World World, Camera Camera) MakeWorld()
    {
        var world = new World();
        world.Screen.SetSize(Size, Size);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 1f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        return (world, camera);
    }

    /// <summary>An unlit quad mesh of this colour (a unit square before scaling), which writes depth where it covers.</summary>
    internal static MeshRenderer AddWall(World world, Vector3 position, Color colour, float scale = 1f)
    {
        var quad = world.CreateObject("Wall").AddComponent<MeshRenderer>();
        quad.Shape = MeshShape.Quad;
        // The world has no light; unlit, the wall shows its Color unchanged, and tests can compare
        // pixels with it directly.
        quad.Lit = false;
        quad.Color = colour;
        quad.Transform.Position = position;
        quad.Transform.LocalScale = new Vector3(scale);
        return quad;
    }

    /// <summary>A system that keeps still particles of one size and colour, all at its position.</summary>
    internal static ParticleSystem AddSystem(World world, Vector3 position, Color colour, float size = 0.5f, ParticleBlend blend = ParticleBlend.Alpha, int count = 1, int order = 0)
    {
        var s = world.CreateObject("Particles").AddComponent<ParticleSystem>();
        s.Transform.Position = position;
        // No rate, no speed and a cone without angle or radius: particles come only from the Emit
        // call below, start at the emitter's position and stay there.
        s.EmissionRate = 0f;
        s.StartSpeed = 0f;
        s.StartSize = size;
        s.StartColor = colour;
        s.Shape = new EmitterShape { Kind = EmitterShapeKind.Cone, Angle = 0f, Radius = 0f };
        s.Texture = WhiteSquare;
        s.Blend = blend;
        s.SortingOrder = order;
        // Raised before Emit so that the whole burst fits; a count of 0 still leaves room for one.
        // Emit comes last, when the settings above are in place.
        s.MaxParticles = Math.Max(count, 1);
        s.Emit(count);
        return s;
    }

    /// <summary>
    /// Only the particle pass gets the view with DepthUnused changed; the meshes use the unchanged
    /// view, so their depth is in the target either way. The counters are read before the using
    /// declarations dispose the passes.
    /// </summary>
    private static (XnaColor[] Pixels, int Drawn, int Calls) Draw(GraphicsDevice device, World world, Camera camera, bool meshesFirst = false, bool depthUnused = false)
    {
        using var target = new RenderTarget2D(device, Size, Size, false, SurfaceFormat.Color, DepthFormat.Depth24);
        using var textures = new GpuTextures(device);
        using var pass = new ParticleRenderPass(device, textures);
        using var meshes = new MeshPass(device, textures);
        device.SetRenderTarget(target);
        // Clearing with a colour resets depth to the far plane as well, so near depth can come
        // only from the meshes drawn next.
        device.Clear(XnaColor.Black);
        var view = CameraView.For(camera, Size, Size);
        if (meshesFirst) meshes.Draw(world, view);
        pass.Draw(world, view with { DepthUnused = depthUnused });
        device.SetRenderTarget(null);
        var pixels = new XnaColor[Size * Size];
        target.GetData(pixels);
        return (pixels, pass.ParticlesDrawn, pass.DrawCalls);
    }

    /// <summary>
    /// Pixels are stored row by row from the top: (48, 16) is index 16 * 64 + 48 = 1072.
    /// </summary>
    private static XnaColor At(XnaColor[] pixels, int x, int y) => pixels[y * Size + x];

    /// <summary>
    /// Compares red, green and blue but not alpha. The tolerance absorbs rounding, as when a half
    /// becomes 127 or 128.
    /// </summary>
    private static void AssertColour(XnaColor actual, int r, int g, int b, string what, int tolerance = 4) =>
        Assert.True(Math.Abs(actual.R - r) <= tolerance && Math.Abs(actual.G - g) <= tolerance && Math.Abs(actual.B - b) <= tolerance,
            $"{what}: got ({actual.R}, {actual.G}, {actual.B}), expected ({r}, {g}, {b})");

    [SkippableFact]
    public void A_particle_is_a_quad_of_its_size_at_its_world_position_tinted_by_its_colour()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            // Half a unit wide (16 pixels) round (0.5, 0.5): pixels 40..56 across, 8..24 down.
            AddSystem(world, new Vector3(0.5f, 0.5f, 0f), Color.Red);
            // Rows count downwards while world y points up, so y = 0.5 is row 32 - 16 = 16. The
            // samples sit 2 pixels inside the quad's corner and 4 pixels beyond its left and
            // bottom edges.
            var (pixels, drawn, _) = Draw(device, world, camera);
            Assert.Equal(1, drawn);
            AssertColour(At(pixels, 48, 16), 255, 0, 0, "the middle of the quad");
            AssertColour(At(pixels, 42, 10), 255, 0, 0, "near its corner");
            AssertColour(At(pixels, 36, 16), 0, 0, 0, "left of it");
            AssertColour(At(pixels, 48, 28), 0, 0, 0, "below it");
        });
    }

    /// <summary>
    /// Both particles are opaque half red, about 128. With alpha blending the second replaces the
    /// first and 128 stays; additive gives 128 + 128, which stops at 255.
    /// </summary>
    [SkippableTheory]
    [InlineData(ParticleBlend.Alpha, 128)]
    [InlineData(ParticleBlend.Additive, 255)]
    public void Overlapping_particles_cover_with_alpha_blending_and_add_up_with_additive(ParticleBlend blend, int red)
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            AddSystem(world, Vector3.Zero, new Color(0.5f, 0f, 0f), blend: blend, count: 2);
            var (pixels, drawn, _) = Draw(device, world, camera);
            Assert.Equal(2, drawn);
            AssertColour(At(pixels, 32, 32), red, 0, 0, $"two {blend} particles on black");
        });
    }

    [SkippableFact]
    public void A_half_transparent_alpha_particle_lets_half_of_what_is_behind_show()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            // The blue system has the lower sorting order and must be drawn first: red at alpha
            // 0.5 then gives 0.5 * 255 red and leaves 0.5 * 255 of the blue.
            AddSystem(world, Vector3.Zero, Color.Blue, size: 1f, order: 0);
            AddSystem(world, Vector3.Zero, new Color(1f, 0f, 0f, 0.5f), size: 1f, order: 1);
            var (pixels, _, calls) = Draw(device, world, camera);
            AssertColour(At(pixels, 32, 32), 128, 0, 128, "red at half alpha over blue");
            // Two systems with the same texture and blend go out in one call, even though their
            // sorting orders differ.
            Assert.Equal(1, calls);
        });
    }

    [SkippableFact]
    public void Particles_face_the_camera_however_it_is_turned_and_local_ones_follow_their_emitter()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            // Looking along +x from x = -10: a quad lying in the x/y plane would be edge-on and unseen.
            camera.Transform.Position = new Vector3(-10f, 0f, 0f);
            camera.Transform.Rotation = Rotations.FromEuler(new Vector3(0f, 90f, 0f));
            var local = AddSystem(world, Vector3.Zero, Color.Green, size: 1f);
            // Moved after the particle was emitted at the origin, so only a particle that follows
            // its emitter lands round row 16. One left behind would cover rows 16 to 48.
            local.Transform.Position = new Vector3(0f, 0.5f, 0f);
            var (pixels, drawn, _) = Draw(device, world, camera);
            Assert.Equal(1, drawn);
            AssertColour(At(pixels, 32, 16), 0, 255, 0, "the particle above the middle, moved with its emitter");
            AssertColour(At(pixels, 32, 56), 0, 0, 0, "nothing below");
        });
    }

    [SkippableFact]
    public void A_mesh_in_front_hides_particles_behind_it()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            // The camera looks along +z, so z = -1 is nearer than the particle's 0. The wall
            // covers columns 0 to 32 and the particle 16 to 48: column 24 has both, column 44 only
            // the particle.
            AddWall(world, new Vector3(-0.5f, 0f, -1f), Color.Blue);
            AddSystem(world, Vector3.Zero, Color.Red, size: 1f);
            var (pixels, _, _) = Draw(device, world, camera, meshesFirst: true);
            AssertColour(At(pixels, 24, 32), 0, 0, 255, "the mesh in front of the particle");
            AssertColour(At(pixels, 44, 32), 255, 0, 0, "the particle beside the mesh");
        });
    }

    // A view of a frame without meshes says no depth is kept: what the target's depth holds then
    // (here a mesh's, in front) must not hide its particles; a view that keeps depth tests it.
    [SkippableTheory]
    [InlineData(true, 255, 0)]
    [InlineData(false, 0, 255)]
    public void Depth_in_the_target_hides_a_particle_only_through_a_view_that_keeps_depth(bool depthUnused, int red, int blue)
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            AddWall(world, new Vector3(-0.5f, 0f, -1f), Color.Blue);
            AddSystem(world, Vector3.Zero, Color.Red, size: 1f);
            var (pixels, _, _) = Draw(device, world, camera, meshesFirst: true, depthUnused);
            // Wall and particle overlap at this pixel, so its colour alone tells whether the depth
            // test ran.
            AssertColour(At(pixels, 24, 32), red, 0, blue, $"the particle over the mesh in front of it (depth unused: {depthUnused})");
        });
    }

    [SkippableFact]
    public void Only_running_systems_are_drawn_and_all_of_many_particles_are()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            AddSystem(world, Vector3.Zero, Color.White, count: 5000);
            // The four systems from here on do hold particles but must add neither to the count
            // nor to the calls: one disabled, one on an inactive object, one fully transparent,
            // one of size zero.
            AddSystem(world, Vector3.Zero, Color.White, count: 3).Enabled = false;
            AddSystem(world, Vector3.Zero, Color.White, count: 3).SceneObject.SetActive(false);
            AddSystem(world, Vector3.Zero, Color.White.WithAlpha(0f), count: 3);
            AddSystem(world, Vector3.Zero, Color.White, size: 0f, count: 3);
            var (_, drawn, calls) = Draw(device, world, camera);
            Assert.Equal(5000, drawn);
            // Division rounded up: batches of 2000 quads, for example, would need (5000 + 1999) /
            // 2000 = 3 calls.
            Assert.Equal((5000 + ParticleRenderPass.QuadsPerBatch - 1) / ParticleRenderPass.QuadsPerBatch, calls);
        });
    }

    [SkippableFact]
    public void A_system_without_a_texture_draws_a_soft_dot_full_in_the_middle_and_clear_at_the_rim()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            // The quad is 48 pixels wide and reaches 24 from the middle, so the corner sample at
            // 22 across and 22 down is still inside it. It lies about 31 pixels from the centre,
            // so the dot's own shape has to leave it dark.
            AddSystem(world, Vector3.Zero, Color.White, size: 1.5f).Texture = null;
            var (pixels, _, _) = Draw(device, world, camera);
            Assert.True(At(pixels, 32, 32).R > 230, $"middle {At(pixels, 32, 32)}");
            // 24 pixels out along the diagonal's square corner lies outside the disc.
            Assert.True(At(pixels, 32 + 22, 32 + 22).R < 10, $"corner {At(pixels, 54, 54)}");
        });
    }

    [SkippableFact]
    public void A_steady_frame_of_particles_makes_no_garbage()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            for (int i = 0; i < 6; i++)
            {
                // Mixed blends, three sorting orders and one system without a texture make the
                // pass sort and switch state, so those paths are measured too.
                var s = AddSystem(world, new Vector3(i * 0.1f, 0f, 0f), Color.Red, blend: i % 2 == 0 ? ParticleBlend.Alpha : ParticleBlend.Additive, count: 300, order: i % 3);
                if (i == 3) s.Texture = null;
                s.EmissionRate = 100f;
                s.StartLifetime = 1f;
            }
            // Kept for all frames, since creating a pass inside the measured loop would itself
            // allocate. No target is set because no pixels are read.
            using var textures = new GpuTextures(device);
            using var pass = new ParticleRenderPass(device, textures);
            var view = CameraView.For(camera, Size, Size);
            // Warm-up: 40 steps of 1/30 s last longer than the one-second lifetime, and whatever
            // is allocated on first use is spent before counting starts.
            for (int i = 0; i < 40; i++)
            {
                world.Step(1f / 30f);
                pass.Draw(world, view);
            }
            // Counts this thread's allocations only, so stepping and drawing must both run here.
            // The difference is taken before the assertions, which may allocate themselves.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                world.Step(1f / 30f);
                pass.Draw(world, view);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Shows that the measured frames really drew something. A rate of 100 with a lifetime
            // of 1 sustains about 100 particles a system, so 50 is a loose floor; 300 is each
            // system's MaxParticles.
            Assert.InRange(pass.ParticlesDrawn, 6 * 50, 6 * 300);
            Assert.Equal(0, allocated);
        });
    }
}
