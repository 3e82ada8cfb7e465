/*
 * Tests a kept sky image on a real graphics device by counting redraws and reading pixels back.
 * Each test runs its body through the fixture, builds a world with Scene, and asks SkyPicture.For
 * for the image. For decides whether to draw, and Draws tells how often it did, so the main test
 * calls For, changes one thing, calls it again and compares the count and the middle pixel. The
 * cube material and face colours come from SkyboxPassTests, so a change to them there changes the
 * results expected here.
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
/// The kept picture of the background and sky: drawn again exactly when something it shows
/// changed, showing then what the sky shows now, kept otherwise, and none without a skybox.
/// </summary>
[Collection("Graphics device")]
public sealed class SkyPictureTests
{
    private const int Size = 32;
    private readonly GraphicsDeviceFixture _gpu;

    public SkyPictureTests(GraphicsDeviceFixture gpu) => _gpu = gpu;

    private static readonly Color32[] FaceColours = SkyboxPassTests.FaceColours;

    /// <summary>
    /// For is given the world but no camera, so the camera changed by the tests must be the world's
    /// MainCamera; the assertion stops a test that would be turning some other one. The rotation is
    /// left alone, which puts the front face in the middle of the picture.
    /// </summary>
    private static (World World, Camera Camera) Scene()
    {
        var world = new World();
        world.Skybox = SkyboxPassTests.Cube();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 90f;
        Assert.Same(camera, world.MainCamera);
        return (world, camera);
    }

    /// <summary>
    /// The text picks a case in the test's switch, and a text without a case changes nothing. The
    /// "nothing" row relies on that, so a new row needs its own case or it runs as an unchanged
    /// scene.
    /// </summary>
    public static TheoryData<string, bool, Color32> Changes => new()
    {
        // What changed, whether the picture is drawn again, the colour in its middle after.
        { "nothing", false, FaceColours[(int)SkyboxFace.Front] },
        { "the camera moved without turning", false, FaceColours[(int)SkyboxFace.Front] },
        { "the camera turned", true, FaceColours[(int)SkyboxFace.Right] },
        { "the field of view", true, FaceColours[(int)SkyboxFace.Front] },
        { "the background", true, FaceColours[(int)SkyboxFace.Front] },
        { "the material's tint", true, new(0, 0, 0) },
        { "a face image replaced", true, new(10, 20, 30) },
        { "a face image's pixels", true, new(40, 50, 60) },
        { "the window's size", true, FaceColours[(int)SkyboxFace.Front] },
    };

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void The_picture_is_drawn_again_only_when_what_it_shows_changed(string change, bool drawnAgain, Color32 middle)
    {
        _gpu.Run(device =>
        {
            var (world, camera) = Scene();
            using var textures = new GpuTextures(device);
            using var sky = new SkyboxPass(device, textures);
            using var picture = new SkyPicture(device, sky);
            // The first call has nothing kept and must draw, so Draws stands at 1 before the
            // change. A kept picture leaves it at 1 and a redrawn one makes it 2.
            Assert.NotNull(picture.For(world, Size, Size, null));
            int size = Size;
            // Taken before the change, because the pixel case edits this same texture object while
            // the material goes on holding it.
            var front = world.Skybox!.GetTexture(Skybox.FaceImages[(int)SkyboxFace.Front])!;
            switch (change)
            {
                case "the camera moved without turning": camera.Transform.Position = new Vector3(5, -3, 40); break;
                // A yaw of 90 degrees brings the right face into the middle, so a stale picture
                // would fail on colour as well as on the count.
                case "the camera turned": camera.Transform.Rotation = Rotations.FromEuler(new Vector3(0f, 90f, 0f)); break;
                case "the field of view": camera.FieldOfView = 60f; break;
                case "the background": camera.Background = Color.Red; break;
                case "the material's tint": world.Skybox.SetColor(MaterialProperties.Color, Color.Black); break;
                // A different texture object goes into the front slot, while the pixel case below
                // keeps the object and alters its content. The two need separate rows because
                // comparing references alone would notice only this one.
                case "a face image replaced": world.Skybox.SetTexture(Skybox.FaceImages[(int)SkyboxFace.Front], Texture.Solid(4, 4, new Color32(10, 20, 30))); break;
                case "a face image's pixels":
                    for (int y = 0; y < front.Height; y++)
                        for (int x = 0; x < front.Width; x++) front.SetPixel(x, y, new Color32(40, 50, 60));
                    // Marked once, after the last pixel, so the change is announced only when the
                    // whole image is written.
                    front.MarkChanged();
                    break;
                case "the window's size": size = Size * 2; break;
            }
            var shown = picture.For(world, size, size, null)!;
            Assert.Equal(drawnAgain ? 2 : 1, picture.Draws);
            var pixels = new XnaColor[size * size];
            shown.GetData(pixels);
            // Row times width plus column: for size 32 this is 16 * 32 + 16 = 528. With a field of
            // view of 90 degrees or less the middle is far from any face's edge.
            var at = pixels[size / 2 * size + size / 2];
            Assert.True(Math.Abs(at.R - middle.R) <= 6 && Math.Abs(at.G - middle.G) <= 6 && Math.Abs(at.B - middle.B) <= 6,
                $"{change}: the middle shows ({at.R}, {at.G}, {at.B}), expected ({middle.R}, {middle.G}, {middle.B})");
        });
    }

    /// <summary>
    /// Each row breaks one condition and keeps the other: first an orthographic camera with a good
    /// cube, then a perspective camera with a material that is no skybox. A failure therefore tells
    /// which condition was missed.
    /// </summary>
    [SkippableTheory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void There_is_none_without_a_skybox(bool orthographic, bool skyboxMaterial)
    {
        _gpu.Run(device =>
        {
            var (world, camera) = Scene();
            camera.Orthographic = orthographic;
            if (!skyboxMaterial) world.Skybox = new Material("plain");
            using var textures = new GpuTextures(device);
            using var sky = new SkyboxPass(device, textures);
            using var picture = new SkyPicture(device, sky);
            Assert.Null(picture.For(world, Size, Size, null));
            // A null result alone could hide a picture drawn and then thrown away; the count of 0
            // rules that out.
            Assert.Equal(0, picture.Draws);
        });
    }

    [SkippableFact]
    public void The_frame_target_is_current_again_after_the_picture_is_drawn()
    {
        _gpu.Run(device =>
        {
            var (world, _) = Scene();
            using var textures = new GpuTextures(device);
            using var sky = new SkyboxPass(device, textures);
            using var picture = new SkyPicture(device, sky);
            using var frame = new RenderTarget2D(device, Size, Size);
            device.SetRenderTarget(frame);
            // The last argument names the target to go back to. Drawing the picture needs a target
            // of its own, so without that step the rest of the frame would land in the wrong
            // place.
            picture.For(world, Size, Size, frame);
            var bindings = device.GetRenderTargets();
            // Unbound after the bindings are read but before the assertion, so a failure does not
            // leave a target bound while it is being disposed.
            device.SetRenderTarget(null);
            Assert.Same(frame, Assert.Single(bindings).RenderTarget);
        });
    }
}
