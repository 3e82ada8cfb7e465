/*
 * Runs the player process on a small generated package and judges single pixels of its screenshot.
 * A test hands Shot a skybox as raw JSON and a camera yaw; Shot writes the package, lets the
 * player run five frames and decodes the PNG it leaves. The test then samples fixed points, by
 * AssertNear or by bounds on the channels. The display comes from the class fixture, while the
 * temporary folder belongs to one test instance and is disposed with it.
 */
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Rendering3D;

/// <summary>
/// The real player draws a scene's skybox behind its perspective camera, from the scene file: a
/// gradient from red below to blue above, and a cube of six images, each face its own colour, seen
/// half along the front face and half along the right one. A white cube in front stands over the sky.
/// With VESK_KEEP_SCREENSHOTS set to a folder, the screenshots are copied there to be looked at.
/// </summary>
public sealed class SkyboxWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const int Width = 160, Height = 120;
    private static readonly Color32 Front = new(200, 40, 160), Right = new(40, 180, 60);
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public SkyboxWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    private Texture Shot(string name, string skybox, float yaw)
    {
        var display = _display.Require();
        var package = _folder.Combine(name);
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "package.json"), """{ "name": "Sky", "scenes": ["main.json"] }""");
        string[] faces = ["right", "left", "top", "bottom", "front", "back"];
        // Runs parallel to the file names above, so both lists must keep one order. The first
        // three rows of an image are yellow, a colour no sample expects, so a sample that lands in
        // that band fails. The callback reads the shared loop variable and must be used up before
        // f moves on.
        Color32[] colours = [Right, new(60, 60, 200), new(230, 230, 230), new(90, 60, 30), Front, new(20, 20, 20)];
        for (int f = 0; f < faces.Length; f++)
            TestImages.WritePng(Path.Combine(package, faces[f] + ".png"), 16, 16, (_, y) => y < 3 ? new Color32(255, 255, 0) : colours[f]);
        File.WriteAllText(Path.Combine(package, "main.json"), $$"""
            { "name": "Sky", "skybox": {{skybox}},
              "objects": [
                { "name": "Camera", "rotation": [0, {{yaw}}, 0],
                  "components": [ { "type": "Camera", "fields": { "Orthographic": false, "FieldOfView": 90, "Background": "#000000" } } ] },
                { "name": "Box", "position": [0, -1, 3], "components": [ { "type": "MeshRenderer", "fields": { "Shape": "Cube", "Lit": false } } ] } ] }
            """);
        var shot = _folder.Combine(name + ".png");
        var result = PlayerProcess.Run(display, null, package, "--size", $"{Width}x{Height}", "--frames", "5", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
        // Copied before any pixel is judged, so the picture of a failing test is kept too.
        // File.Copy makes no folder: the one named must exist.
        if (Environment.GetEnvironmentVariable("VESK_KEEP_SCREENSHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
        return Texture.Decode(File.ReadAllBytes(shot), shot);
    }

    private static void AssertNear(Color32 actual, Color32 expected, string what, int tolerance = 8) =>
        Assert.True(Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance,
            $"{what}: got {actual.ToHex()}, expected {expected.ToHex()}");

    [SkippableFact]
    public void A_gradient_skybox_runs_from_red_below_to_blue_above_behind_the_scene()
    {
        var image = Shot("gradient", """{ "colors": { "_TopColor": "#0030FF", "_BottomColor": "#FF3000" } }""", 0f);
        var top = image.GetPixel(5, 0);
        var bottom = image.GetPixel(5, Height - 1);
        // The view reaches 45 degrees up and down, not the poles, so the pure end colours are out
        // of sight and bounds stand in for them.
        Assert.True(top.B > 180 && top.R < 80, $"top {top.ToHex()}");
        Assert.True(bottom.R > 180 && bottom.B < 80, $"bottom {bottom.ToHex()}");
        AssertNear(image.GetPixel(Width / 2, Height / 2), new Color32(128, 48, 128), "horizon", tolerance: 14);
        // Row 80 is 20 of 60 half-rows below the middle, a slope of 1/3; at depth 3 that is y =
        // -1, the box's centre.
        AssertNear(image.GetPixel(Width / 2, Height / 2 + 20), new Color32(255, 255, 255), "the box in front");
    }

    [SkippableFact]
    public void A_cube_skybox_shows_the_faces_the_camera_looks_between()
    {
        var faces = """{ "textures": { "_RightImage": "right.png", "_LeftImage": "left.png", "_TopImage": "top.png", "_BottomImage": "bottom.png", "_FrontImage": "front.png", "_BackImage": "back.png" } }""";
        var image = Shot("cube", faces, 45f);
        // Column 40 is half-way to the left edge: atan(0.5 * 160 / 120) is about 34 degrees, so
        // with yaw 45 the ray points 11 degrees off the front axis. Column 120 gives 79 degrees,
        // well inside the right face.
        AssertNear(image.GetPixel(Width / 4, Height / 2), Front, "front face on the left");
        AssertNear(image.GetPixel(Width * 3 / 4, Height / 2), Right, "right face on the right");
        AssertNear(image.GetPixel(Width / 2, 2), new Color32(230, 230, 230), "top face above");
    }
}
