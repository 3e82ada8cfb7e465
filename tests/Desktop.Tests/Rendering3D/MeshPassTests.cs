/*
 * Renders small scenes through MeshPass and checks the resulting pixels, draw counts, allocations
 * and buffered meshes. Most tests follow one path inside the fixture's Run: MakeWorld sets up the
 * camera, Add places meshes, Draw renders them with a new pass and copies the target back, and At
 * with AssertColour inspects single pixels. The tests for garbage and for released copies keep one
 * pass over many frames instead, since what they check builds up between draws. The DrawsAny test
 * needs no device at all.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Desktop.Tests.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Rendering;
using Vesk.Desktop.Rendering3D;
using Texture = Corvane.Engine.Rendering.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests.Rendering3D;

/// <summary>
/// Meshes drawn on a real graphics device into a 64 x 64 target with a depth buffer, read back
/// pixel by pixel. The camera sits at z = -5 looking along +z with a 90 degree field of view, so
/// a point at depth d and height h lands 32 * h / d pixels above the middle.
/// </summary>
[Collection("Graphics device")]
public sealed class MeshPassTests
{
    /// <summary>
    /// The sample points (32 is the middle) and the pixel distances in the tests are worked out for
    /// this size, so changing it means working them out again.
    /// </summary>
    private const int Size = 64;
    /// <summary>
    /// Shared by the test collection, whose tests xUnit does not run in parallel with each other;
    /// each test therefore has the device's render target to itself while it runs.
    /// </summary>
    private readonly GraphicsDeviceFixture _gpu;

    public MeshPassTests(GraphicsDeviceFixture gpu) => _gpu = gpu;

    /// <summary>
    /// The camera stands 5 units from the origin, so an object at z = 0 has depth 5 and a unit
    /// there covers 32 / 5 = 6.4 pixels. Tests that switch to orthographic set the size to 5 to
    /// keep that same scale.
    /// </summary>
    private static (World World, Camera Camera) MakeWorld()
    {
        var world = new World();
        world.Screen.SetSize(Size, Size);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 90f;
        camera.Transform.Position = new Vector3(0, 0, -5);
        return (world, camera);
    }

    /// <summary>
    /// Unlit unless asked otherwise, so the colour read back is the colour passed in and can be
    /// compared directly. Scale is the same on the three axes; tests that need an uneven one
    /// overwrite LocalScale afterwards.
    /// </summary>
    private static MeshRenderer Add(World world, MeshShape shape, Vector3 position, Color color, float scale = 1f, bool lit = false, int order = 0)
    {
        var r = world.CreateObject(shape.ToString()).AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        r.Lit = lit;
        r.SortingOrder = order;
        r.Transform.Position = position;
        r.Transform.LocalScale = new Vector3(scale);
        return r;
    }

    /// <summary>Draws the world's meshes on black; returns the pixels (rows from the top) and how many meshes were drawn.</summary>
    private static (XnaColor[] Pixels, int Drawn) Draw(GraphicsDevice device, World world, Camera camera)
    {
        // The depth buffer is what lets nearer meshes hide farther ones. Target, textures and pass
        // live for one call only, so no uploaded mesh or texture carries over from an earlier
        // Draw.
        using var target = new RenderTarget2D(device, Size, Size, false, SurfaceFormat.Color, DepthFormat.Depth24);
        using var textures = new GpuTextures(device);
        using var pass = new MeshPass(device, textures);
        // The target has to be bound before Clear, which then resets both its colour and its
        // depth; otherwise the clear would hit whatever was bound before.
        device.SetRenderTarget(target);
        device.Clear(XnaColor.Black);
        pass.Draw(world, CameraView.For(camera, Size, Size));
        // Unbound before the read, so that GetData copies a finished picture and the next test
        // does not start with a disposed target still bound.
        device.SetRenderTarget(null);
        var pixels = new XnaColor[Size * Size];
        target.GetData(pixels);
        return (pixels, pass.LastDrawCount);
    }

    /// <summary>
    /// Rows are stored from the top, one after another: (48, 32) is entry 32 * 64 + 48 = 2096. Up
    /// in the world therefore means a smaller y here.
    /// </summary>
    private static XnaColor At(XnaColor[] pixels, int x, int y) => pixels[y * Size + x];

    /// <summary>
    /// Compares red, green and blue each on its own against the tolerance; alpha is not looked at.
    /// </summary>
    private static void AssertColour(XnaColor actual, int r, int g, int b, string what, int tolerance = 3) =>
        Assert.True(Math.Abs(actual.R - r) <= tolerance && Math.Abs(actual.G - g) <= tolerance && Math.Abs(actual.B - b) <= tolerance,
            $"{what}: got ({actual.R}, {actual.G}, {actual.B}), expected ({r}, {g}, {b})");

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Right_is_right_and_up_is_up(bool orthographic)
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            // At depth 5, and with an orthographic size of 5, a unit is 6.4 pixels: x = 2.5 is 16 pixels right of the middle.
            camera.Orthographic = orthographic;
            camera.OrthographicSize = 5f;
            Add(world, MeshShape.Cube, new Vector3(2.5f, 0, 0), Color.Red, 0.5f);
            Add(world, MeshShape.Cube, new Vector3(0, 2.5f, 0), Color.Green, 0.5f);
            var (pixels, _) = Draw(device, world, camera);
            AssertColour(At(pixels, 32 + 16, 32), 255, 0, 0, "the cube right of the axis");
            // The mirrored spot must stay black, so a flipped axis fails twice: colour missing on
            // one side and present on the other.
            AssertColour(At(pixels, 32 - 16, 32), 0, 0, 0, "left of the axis");
            AssertColour(At(pixels, 32, 32 - 16), 0, 255, 0, "the cube above the axis");
            AssertColour(At(pixels, 32, 32 + 16), 0, 0, 0, "below the axis");
        });
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sphere_outline_fades_into_what_lies_behind_while_a_cube_keeps_two_colours(bool orthographic)
    {
        _gpu.Run(device =>
        {
            // Counts partly covered pixels: white on black gives a red of 255 or 0 except where an
            // edge is blended, and a margin of 8 at both ends absorbs rounding.
            static int Between(XnaColor[] pixels) => pixels.Count(p => p.R is > 8 and < 247);
            var (world, camera) = MakeWorld();
            camera.Orthographic = orthographic;
            camera.OrthographicSize = 5f;
            // Squashed, and turned so its edges run at a slant.
            var sphere = Add(world, MeshShape.Sphere, Vector3.Zero, Color.White, 3f);
            sphere.Transform.LocalScale = new Vector3(3f, 2.4f, 3f);
            sphere.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.5f);
            var (round, _) = Draw(device, world, camera);
            // About 19 px across: its outline crosses some 55 pixels.
            Assert.True(Between(round) > 30, $"{Between(round)} pixels between the sphere and the black");
            AssertColour(At(round, 32, 32), 255, 255, 255, "the middle of the sphere");
            AssertColour(At(round, 2, 2), 0, 0, 0, "the corner");

            // Only the shape changes; the slanted placement stays. The cube's edges thus cross
            // pixels at an angle as well, and a count of zero shows that they are not smoothed.
            sphere.Shape = MeshShape.Cube;
            var (square, _) = Draw(device, world, camera);
            Assert.Equal(0, Between(square));
        });
    }

    [SkippableTheory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 2.2f, 1.6f)]
    [InlineData(true, 1.5f, -1f)]
    public void A_sphere_draws_inside_its_window_rectangle_which_is_tighter_than_its_box(bool orthographic, float x, float y)
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            camera.Orthographic = orthographic;
            camera.OrthographicSize = 5f;
            var sphere = Add(world, MeshShape.Sphere, new Vector3(x, y, 0), Color.White, 3f);
            // Three different radii and a tilt make the outline an ellipse at a slant, so bounds
            // that assume a round or upright sphere would miss some pixels.
            sphere.Transform.LocalScale = new Vector3(3f, 2.2f, 2.6f);
            sphere.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, 0.2f);
            var (pixels, _) = Draw(device, world, camera);
            // Built from the same camera and size as the picture, so the rectangle and the pixels
            // share one coordinate system.
            var view = CameraView.For(camera, Size, Size);
            var bounds = new ScreenBounds(view.ViewProjection, Size, Size);
            DrawnAreas.AddMesh(ref bounds, sphere, MeshPrimitives.Sphere, view);
            var area = bounds.Rectangle;
            // Even the faintest outline pixel counts as drawn, so the rectangle has to include the
            // soft edge too. Contains leaves out the right and bottom borders: a rectangle at x =
            // 10 with width 5 holds columns 10 to 14.
            for (int py = 0; py < Size; py++)
                for (int px = 0; px < Size; px++)
                    if (At(pixels, px, py).R > 0) Assert.True(area.Contains(px, py), $"({px}, {py}) is drawn outside {area}");
            // The box's corners, placed as the sphere is.
            var t = sphere.Transform;
            var placement = CameraMatrices.Placement(t.Position, t.Rotation, t.WorldScale);
            var corners = new ScreenBounds(view.ViewProjection, Size, Size);
            // The three low bits of c choose the sign for x, y and z, which visits the eight
            // corners of a unit box once each: c = 5 is binary 101 and gives (0.5, -0.5, 0.5).
            for (int c = 0; c < 8; c++)
                corners.Add(Vector3.Transform(new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f), placement));
            var boxArea = corners.Rectangle;
            Assert.True(area.Width * area.Height < boxArea.Width * boxArea.Height, $"the sphere's {area} is no tighter than its box's {boxArea}");
        });
    }

    // Only meshes write depth: whether a frame keeps depth at all follows from this.
    [Theory]
    [InlineData("none", false)]
    [InlineData("shown", true)]
    [InlineData("see-through", false)]
    [InlineData("switched off", false)]
    [InlineData("switched off and shown", true)]
    public void A_world_draws_meshes_when_one_is_running_and_not_wholly_see_through(string meshes, bool drawn)
    {
        var (world, _) = MakeWorld();
        if (meshes != "none")
        {
            var quad = Add(world, MeshShape.Quad, Vector3.Zero, meshes == "see-through" ? new Color(1, 1, 1, 0) : Color.White);
            // Both "switched off" cases disable this quad, while "see-through" stays enabled and
            // differs only by its alpha of 0.
            quad.Enabled = !meshes.StartsWith("switched off", StringComparison.Ordinal);
        }
        // A running mesh next to a disabled one: the answer must not be settled by the first mesh
        // alone.
        if (meshes == "switched off and shown") Add(world, MeshShape.Cube, Vector3.One, Color.White);
        Assert.Equal(drawn, MeshPass.DrawsAny(world));
    }

    [SkippableFact]
    public void The_nearer_mesh_hides_the_farther_whatever_the_drawing_order()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            Add(world, MeshShape.Quad, new Vector3(0, 0, 0), Color.Blue, 2f, order: 1);
            // The far quad has the higher order, so painting by order alone would leave red in the
            // middle; only the depth test keeps the near blue there.
            Add(world, MeshShape.Quad, new Vector3(0, 0, 3), Color.Red, 8f, order: 2);
            var (pixels, drawn) = Draw(device, world, camera);
            Assert.Equal(2, drawn);
            AssertColour(At(pixels, 32, 32), 0, 0, 255, "the near quad in front");
            // The far quad is 8 wide at depth 8 (16 pixels each side), the near one 2 wide at depth 5 (6.4).
            AssertColour(At(pixels, 32 + 12, 32), 255, 0, 0, "the far quad beside it");
        });
    }

    [SkippableTheory]
    [InlineData(MeshFaces.Outside, true)]
    [InlineData(MeshFaces.Both, true)]
    [InlineData(MeshFaces.Inside, false)]
    public void The_side_drawn_follows_the_faces_setting_and_only_faces_turned_to_the_light_are_lit(MeshFaces faces, bool frontShows)
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            // The world holds no LightSource, so the pass's own lighting applies. With side 2 the
            // front face is at depth 4 and the far one at depth 6, and both cover the middle
            // pixel; the faces setting decides which is seen.
            var cube = Add(world, MeshShape.Cube, Vector3.Zero, Color.White, 2f, lit: true);
            cube.Faces = faces;
            var (pixels, _) = Draw(device, world, camera);
            var centre = At(pixels, 32, 32);
            // The front face (towards the camera) gets the key light; the inner side of the back face gets ambient and fill only.
            if (frontShows) Assert.True(centre.R > 150, $"the lit front face should be bright, got {centre}");
            else Assert.True(centre.R is > 20 and < 150, $"the inside of the far face should be dim but drawn, got {centre}");
        });
    }

    [SkippableTheory]
    [InlineData(-10f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(0f, 10f)]
    public void A_light_source_lights_the_side_of_a_sphere_that_faces_it(float lightX, float lightY)
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            Add(world, MeshShape.Sphere, Vector3.Zero, Color.White, 4f, lit: true);
            // At z = 0 the light is level with the sphere's middle, so the two sampled points
            // differ only in facing towards it or away from it.
            world.CreateObject("Sun").AddComponent<LightSource>().Transform.Position = new Vector3(lightX, lightY, 0);
            var (pixels, _) = Draw(device, world, camera);
            // Points on the sphere towards the light and away from it, about 1 unit from its middle (9 px at depth 3.3).
            int nx = Math.Sign(lightX), ny = -Math.Sign(lightY);
            // For a light at x = -10, nx is -1 and ny is 0, so near is read at (23, 32) and far at
            // (41, 32). For a light at y = 10, ny is -1 because rows grow downwards, and near is
            // read at (32, 23).
            var near = At(pixels, 32 + nx * 9, 32 + ny * 9);
            var far = At(pixels, 32 - nx * 9, 32 - ny * 9);
            Assert.True(near.R > far.R + 80, $"towards the light {near}, away from it {far}");
            // The far side gets the ambient only: dim, but not black.
            Assert.InRange(far.R, 5, 60);
        });
    }

    [SkippableFact]
    public void A_texture_lies_the_right_way_up_on_a_quad()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            // Quarters: red top-left, green top-right, blue bottom-left, white bottom-right (rows from the top).
            var texture = new Texture(16, 16);
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                    texture.SetPixel(x, y, (x < 8, y < 8) switch
                    {
                        (true, true) => new Color32(255, 0, 0),
                        (false, true) => new Color32(0, 255, 0),
                        (true, false) => new Color32(0, 0, 255),
                        _ => new Color32(255, 255, 255),
                    });
            // A side of 5 at depth 5 covers 32 pixels, two for each of the 16 texels. The samples
            // at pixels 24 and 40 fall on texels 4 and 12, far enough from the seam at 8 that
            // filtering cannot mix two quarters.
            var quad = Add(world, MeshShape.Quad, Vector3.Zero, Color.White, 5f);
            quad.Texture = texture;
            var (pixels, _) = Draw(device, world, camera);
            // The quad spans 16 pixels each side of the middle; sample well inside each quarter.
            AssertColour(At(pixels, 32 - 8, 32 - 8), 255, 0, 0, "top-left");
            AssertColour(At(pixels, 32 + 8, 32 - 8), 0, 255, 0, "top-right");
            AssertColour(At(pixels, 32 - 8, 32 + 8), 0, 0, 255, "bottom-left");
            AssertColour(At(pixels, 32 + 8, 32 + 8), 255, 255, 255, "bottom-right");
        });
    }

    [SkippableFact]
    public void A_see_through_mesh_blends_over_what_is_behind_it()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            Add(world, MeshShape.Quad, new Vector3(0, 0, 2), Color.Red, 6f);
            // Order 1 puts the half-clear quad after the red one, which has to be in the target
            // already for blue to blend with it.
            Add(world, MeshShape.Quad, new Vector3(0, 0, 0), new Color(0f, 0f, 1f, 0.5f), 2f, order: 1);
            var (pixels, _) = Draw(device, world, camera);
            // Half of 255 from each quad gives about 128 red and 128 blue; the tolerance is 4 here
            // because alpha and the blend each round.
            AssertColour(At(pixels, 32, 32), 128, 0, 128, "half blue over red", 4);
        });
    }

    [SkippableFact]
    public void Hidden_switched_off_empty_and_fully_clear_meshes_are_not_drawn()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            // This cube is the only one that counts. The six share one place and colour, so the
            // picture could not tell them apart and the draw count is checked instead.
            Add(world, MeshShape.Cube, Vector3.Zero, Color.Red);
            Add(world, MeshShape.Cube, Vector3.Zero, Color.Red).Enabled = false;
            Add(world, MeshShape.Cube, Vector3.Zero, Color.Red).SceneObject.SetActive(false);
            Add(world, MeshShape.None, Vector3.Zero, Color.Red);
            Add(world, MeshShape.Cube, Vector3.Zero, Color.Red.WithAlpha(0f));
            // The shape is still Cube, so this case also shows that an assigned mesh, even an
            // empty one, takes precedence over the shape.
            Add(world, MeshShape.Cube, Vector3.Zero, Color.Red).Mesh = new Mesh([], []);
            Assert.Equal(1, Draw(device, world, camera).Drawn);
        });
    }

    [SkippableFact]
    public void A_steady_frame_of_meshes_makes_no_garbage()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            // The three meshes take different paths through the pass: lit with a texture, blended,
            // and drawn from both sides.
            var textured = Add(world, MeshShape.Sphere, Vector3.Zero, Color.White, lit: true);
            textured.Texture = Texture.Solid(4, 4, new Color32(200, 100, 50));
            Add(world, MeshShape.Cube, new Vector3(1, 0, 0), Color.Red.WithAlpha(0.5f), order: 1);
            Add(world, MeshShape.Plane, new Vector3(0, -1, 0), Color.Green, 4f).Faces = MeshFaces.Both;
            using var target = new RenderTarget2D(device, Size, Size, false, SurfaceFormat.Color, DepthFormat.Depth24);
            using var textures = new GpuTextures(device);
            // One pass and one target serve all frames; the Draw helper would create new ones, and
            // allocate, on each call.
            using var pass = new MeshPass(device, textures);
            var view = CameraView.For(camera, Size, Size);
            device.SetRenderTarget(target);
            // The first frames upload meshes and textures.
            pass.Draw(world, view);
            pass.Draw(world, view);
            // The counter covers this thread alone and is read right around the loop, because
            // assertions and device calls outside it may allocate.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) pass.Draw(world, view);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            device.SetRenderTarget(null);
            // Guards the zero below: frames that drew nothing would make no garbage either.
            Assert.Equal(3, pass.LastDrawCount);
            Assert.Equal(0, allocated);
        });
    }

    [SkippableFact]
    public void Meshes_that_are_no_longer_drawn_give_back_their_gpu_copies()
    {
        _gpu.Run(device =>
        {
            var (world, camera) = MakeWorld();
            Add(world, MeshShape.Cube, Vector3.Zero, Color.White);
            var own = Add(world, MeshShape.Cube, Vector3.Zero, Color.White);
            // One triangle of its own, so this object needs a GPU copy apart from the one for the
            // built-in cube, although both objects have the shape Cube.
            own.Mesh = new Mesh([Vector3.Zero, Vector3.UnitY, Vector3.UnitX], [0, 1, 2]);
            using var textures = new GpuTextures(device);
            using var pass = new MeshPass(device, textures);
            var view = CameraView.For(camera, Size, Size);
            // No target is set and no pixel is read; only the pass's counters matter in this test.
            pass.Draw(world, view);
            Assert.Equal(2, pass.BufferedMeshes);
            own.SceneObject.Destroy();
            world.Step(0f);
            // Copies are given up only after a number of frames without use, so the pass has to go
            // on drawing; twice that number leaves room for when the release check happens to run.
            for (int i = 0; i < 2 * MeshBuffers.IdleFramesBeforeRelease; i++) pass.Draw(world, view);
            // The cube is still drawn and keeps its copy; the dropped mesh's copy is gone.
            Assert.Equal(1, pass.BufferedMeshes);
            Assert.Equal(1, pass.LastDrawCount);
        });
    }
}
