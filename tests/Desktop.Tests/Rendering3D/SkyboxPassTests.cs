/*
 * Draws a skybox off screen and compares single pixels with known colours. A test makes a world, a
 * camera from MakeCamera and a material from Cube or Gradient, and passes them to Draw, which
 * renders the sky and, on request, the meshes, then returns the pixels with the form the pass says
 * it drew. At and AssertColour then sample and compare them. Cube and FaceColours are also used by
 * SkyPictureTests.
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
/// The skybox drawn into 64 x 64 pixels on black through a perspective camera with a 90 degree
/// field of view, read back: each face of a cube in its own colour, a gradient from red below to
/// blue above, and meshes drawn after it in front of it.
/// </summary>
[Collection("Graphics device")]
public sealed class SkyboxPassTests
{
    private const int Size = 64;
    private readonly GraphicsDeviceFixture _gpu;

    // One colour per face in SkyboxFace order: right, left, top, bottom, front, back.
    internal static readonly Color32[] FaceColours =
    [
        new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 0), new(255, 0, 255), new(0, 255, 255),
    ];

    public SkyboxPassTests(GraphicsDeviceFixture gpu) => _gpu = gpu;

    /// <summary>
    /// Face f gets colour f, so Skybox.FaceImages, FaceColours and the SkyboxFace values must share
    /// one order: index 4 is the front and shows (255, 0, 255). Each face is one solid colour, so
    /// filtering inside a face cannot alter a sample.
    /// </summary>
    internal static Material Cube()
    {
        var m = new Material("cube");
        for (int f = 0; f < 6; f++) m.SetTexture(Skybox.FaceImages[f], Texture.Solid(4, 4, FaceColours[f]));
        return m;
    }

    /// <summary>
    /// Sets the two colours and no face image, which is what the pass reports as
    /// SkyboxForm.Gradient instead of Cube.
    /// </summary>
    private static Material Gradient()
    {
        var m = new Material("gradient");
        m.SetColor(Skybox.TopColor, Color.Blue);
        m.SetColor(Skybox.BottomColor, Color.Red);
        return m;
    }

    private static Camera MakeCamera(World world, Vector3 euler, bool orthographic = false)
    {
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.FieldOfView = 90f;
        // Far from the origin: the sky is centred on the camera wherever it stands.
        camera.Transform.Position = new Vector3(40, -7, 300);
        // The angles are degrees, pitch in X and yaw in Y: a pitch of -90 looks straight up and a
        // yaw of 90 looks to the right.
        camera.Transform.Rotation = Rotations.FromEuler(euler);
        return camera;
    }

    /// <summary>
    /// The passes are created anew for each call, so LastDrawn can only speak of this draw and no
    /// state carries over from an earlier one.
    /// </summary>
    private static (XnaColor[] Pixels, SkyboxForm Drawn) Draw(GraphicsDevice device, World world, Camera camera, Material? skybox, bool withMeshes = false)
    {
        // The depth buffer is there for the meshes, which share this target with the sky.
        using var target = new RenderTarget2D(device, Size, Size, false, SurfaceFormat.Color, DepthFormat.Depth24);
        using var textures = new GpuTextures(device);
        using var sky = new SkyboxPass(device, textures);
        using var meshes = new MeshPass(device, textures);
        device.SetRenderTarget(target);
        // Pixels the sky leaves alone stay black. The test that expects nothing to be drawn
        // depends on this.
        device.Clear(XnaColor.Black);
        // The sky goes first and the meshes second; this order is what the mesh test checks.
        sky.Draw(skybox, camera, Size, Size);
        if (withMeshes) meshes.Draw(world, CameraView.For(camera, Size, Size));
        // The target is taken off the device before its pixels are read and before it is disposed
        // at the end of the method.
        device.SetRenderTarget(null);
        var pixels = new XnaColor[Size * Size];
        target.GetData(pixels);
        return (pixels, sky.LastDrawn);
    }

    /// <summary>
    /// Row 0 is the top of the image. For x = 2 and y = 1 the index is 1 * 64 + 2 = 66.
    /// </summary>
    private static XnaColor At(XnaColor[] pixels, int x, int y) => pixels[y * Size + x];

    /// <summary>
    /// Red, green and blue must each lie within the tolerance, bounds included; alpha is not
    /// compared. With the default of 6, a channel expected at 255 passes from 249 up.
    /// </summary>
    private static void AssertColour(XnaColor actual, Color32 expected, string what, int tolerance = 6) =>
        Assert.True(Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance,
            $"{what}: got ({actual.R}, {actual.G}, {actual.B}), expected ({expected.R}, {expected.G}, {expected.B})");

    [SkippableTheory]
    [InlineData(0f, 0f, SkyboxFace.Front)]
    [InlineData(0f, 90f, SkyboxFace.Right)]
    [InlineData(0f, 180f, SkyboxFace.Back)]
    [InlineData(0f, 270f, SkyboxFace.Left)]
    [InlineData(-90f, 0f, SkyboxFace.Top)]
    [InlineData(90f, 0f, SkyboxFace.Bottom)]
    public void The_camera_sees_the_face_it_looks_at(float pitch, float yaw, SkyboxFace face)
    {
        _gpu.Run(device =>
        {
            var world = new World();
            var (pixels, drawn) = Draw(device, world, MakeCamera(world, new Vector3(pitch, yaw, 0f)), Cube());
            Assert.Equal(SkyboxForm.Cube, drawn);
            // At 90 degrees a square image is filled by exactly one face, so the middle pixel lies
            // as far from the seams as it can.
            AssertColour(At(pixels, Size / 2, Size / 2), FaceColours[(int)face], face.ToString());
        });
    }

    [SkippableFact]
    public void Looking_ahead_the_top_face_shows_above_and_the_right_face_to_the_right()
    {
        _gpu.Run(device =>
        {
            var world = new World();
            // A wider view than the front face: its neighbours show at the edges.
            var camera = MakeCamera(world, Vector3.Zero);
            // The image now reaches tan 60 = 1.73 to each side while the front face ends at 1.
            // That face covers about 37 of the 64 pixels, so samples at 1 and 62 fall well inside
            // its neighbours.
            camera.FieldOfView = 120f;
            var (pixels, _) = Draw(device, world, camera, Cube());
            AssertColour(At(pixels, Size / 2, 1), FaceColours[(int)SkyboxFace.Top], "top edge");
            AssertColour(At(pixels, Size / 2, Size - 2), FaceColours[(int)SkyboxFace.Bottom], "bottom edge");
            AssertColour(At(pixels, Size - 2, Size / 2), FaceColours[(int)SkyboxFace.Right], "right edge");
            AssertColour(At(pixels, 1, Size / 2), FaceColours[(int)SkyboxFace.Left], "left edge");
        });
    }

    [SkippableFact]
    public void A_gradient_runs_from_the_bottom_colour_to_the_top_colour_with_the_horizon_level()
    {
        _gpu.Run(device =>
        {
            var world = new World();
            // A yaw of 37 degrees lines up with no axis, so a gradient that depended on the
            // heading would show up as a slanted or shifted horizon.
            var (pixels, drawn) = Draw(device, world, MakeCamera(world, new Vector3(0f, 37f, 0f)), Gradient());
            Assert.Equal(SkyboxForm.Gradient, drawn);
            var top = At(pixels, Size / 2, 0);
            var middle = At(pixels, Size / 2, Size / 2);
            var bottom = At(pixels, Size / 2, Size - 1);
            // The view reaches only 45 degrees up and down, short of straight up and straight down
            // where the pure colours lie, so these limits ask for mostly blue and mostly red.
            Assert.True(top.B > 150 && top.R < 100, $"top {top}");
            Assert.True(bottom.R > 150 && bottom.B < 100, $"bottom {bottom}");
            // Level with the camera the mix is half red and half blue, about (128, 0, 128). Row 32
            // lies just below the exact middle, hence the wider tolerance.
            AssertColour(middle, new Color32(128, 0, 128), "horizon", tolerance: 12);
            // Level: the same row has the same colour from side to side.
            AssertColour(At(pixels, 2, Size / 4), new Color32(At(pixels, Size - 3, Size / 4).R, 0, At(pixels, Size - 3, Size / 4).B), "a row", tolerance: 8);
        });
    }

    [SkippableFact]
    public void A_slow_dark_gradient_is_dithered_into_no_flat_bands()
    {
        _gpu.Run(device =>
        {
            var world = new World();
            var dusk = new Material("dusk");
            // In 8-bit steps the two colours are only about 7 apart in red, 3 in green and 5 in
            // blue, few enough for plain rounding to leave visible bands.
            dusk.SetColor(Skybox.TopColor, new Color(0.03f, 0.04f, 0.15f));
            dusk.SetColor(Skybox.BottomColor, new Color(0.06f, 0.05f, 0.17f));
            var (pixels, _) = Draw(device, world, MakeCamera(world, Vector3.Zero), dusk);
            // Undithered, this gradient of a few levels holds each for a dozen rows or more.
            int longest = 0, run = 0;
            for (int y = 0; y < Size; y++)
            {
                // Holds the length of the run of equal colours ending at row y. Row 0 starts at 1
                // and a different colour starts again at 1, so rows a, a, b give 1, 2, 1 and a
                // longest run of 2.
                run = y > 0 && At(pixels, Size / 3, y) == At(pixels, Size / 3, y - 1) ? run + 1 : 1;
                longest = Math.Max(longest, run);
            }
            Assert.True(longest <= 8, $"a flat run of {longest} rows");
        });
    }

    [SkippableFact]
    public void Meshes_drawn_after_the_sky_lie_in_front_of_it()
    {
        _gpu.Run(device =>
        {
            var world = new World();
            var camera = MakeCamera(world, Vector3.Zero);
            var mesh = world.CreateObject("Near").AddComponent<MeshRenderer>();
            mesh.Shape = MeshShape.Cube;
            // Unlit, so the cube shows its plain white and the test needs no light in the world.
            mesh.Lit = false;
            mesh.Color = Color.White;
            // An unturned camera looks along +Z, so this puts the mesh 5 units straight ahead,
            // wherever MakeCamera placed the camera.
            mesh.Transform.Position = camera.Transform.Position + new Vector3(0, 0, 5);
            var (pixels, _) = Draw(device, world, camera, Cube(), withMeshes: true);
            AssertColour(At(pixels, Size / 2, Size / 2), new Color32(255, 255, 255), "mesh");
            AssertColour(At(pixels, 2, 2), FaceColours[(int)SkyboxFace.Front], "sky round it");
        });
    }

    [SkippableTheory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Nothing_is_drawn_for_an_orthographic_camera_or_a_material_that_is_no_skybox(bool orthographic, bool skyboxMaterial)
    {
        _gpu.Run(device =>
        {
            var world = new World();
            var (pixels, drawn) = Draw(device, world, MakeCamera(world, Vector3.Zero, orthographic), skyboxMaterial ? Cube() : new Material());
            Assert.Equal(SkyboxForm.None, drawn);
            // No face colour is black, so even one pixel of the cube would fail here; LastDrawn
            // alone would not prove that the target was left untouched.
            Assert.All(pixels, p => Assert.Equal(XnaColor.Black, p));
        });
    }
}
