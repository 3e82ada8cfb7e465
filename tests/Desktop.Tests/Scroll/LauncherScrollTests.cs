using System.Numerics;
using Corvane.Engine.Mathematics;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

namespace Desktop.Tests.Scroll;

/// <summary>
/// The packages in the real player on two launcher pages: a feature of known colour is found in
/// both screenshots and must sit, and have moved, where the scene's numbers put it. The
/// predictions are worked out here from the scene file with the scrollers' own formulas, so the
/// whole way from the page option to the pixels is checked.
/// </summary>
public sealed class LauncherScrollTests : IClassFixture<VirtualDisplay>, IDisposable
{
    // The orbit's beacon is a light of its own: an unlit sphere of this colour inside its glow.
    private static readonly Color32 Beacon = new(0x8C, 0xFF, 0xC8);

    private const float Tolerance = 3f;

    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public LauncherScrollTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    public static float OffsetOf(int page, int pages) => (float)page / (pages - 1);

    [SkippableFact]
    public void The_default_valley_slides_its_layers_by_their_own_amounts_between_two_pages()
    {
        var display = _display.Require();
        var package = Screenshots.Package("default");
        var valley = new ValleyPrediction(package);
        var images = new[] { 2, 3 }.Select(page => Screenshots.OnPage(display, _folder, package, page)).ToList();
        var predicted = new[] { 2, 3 }.Select(page => valley.ScreenX(OffsetOf(page, 5), Screenshots.Width, Screenshots.Height)).ToList();

        // The cabin stands whole in the middle page's portrait view, so its window is out of view
        // on the next page: the still trees are measured on page 2, the mountains on both.
        float window = ValleyPrediction.Measure(images[0]).Window;
        Assert.InRange(window, predicted[0].Window - Tolerance, predicted[0].Window + Tolerance);
        var mast = images.Select(ValleyPrediction.MeasureMast).ToList();
        for (int i = 0; i < 2; i++) Assert.InRange(mast[i], predicted[i].Mast - Tolerance, predicted[i].Mast + Tolerance);
        float mastShift = mast[1] - mast[0];
        float windowShift = predicted[1].Window - predicted[0].Window;
        Assert.InRange(mastShift, predicted[1].Mast - predicted[0].Mast - Tolerance, predicted[1].Mast - predicted[0].Mast + Tolerance);
        // Parallax: the far layer moves by its ratio of what the near one moves.
        Assert.Equal(valley.MountainsRatio, mastShift / windowShift, 2);
    }

    [SkippableFact]
    public void The_orbit_camera_swings_round_the_sun_and_the_beacon_lands_where_the_projection_puts_it()
    {
        var display = _display.Require();
        var package = Screenshots.Package("orbit");
        var scene = new SceneFacts(Path.Combine(package, "scenes", "main.json"));
        var target = scene.Position("System/Sun");
        var home = scene.Position("Main Camera");
        float radius = Vector3.Distance(target, home);
        var rotateX = scene.Vector2Field("Camera Rig", "Parallax3DScroller", "rotateX");
        var rotateY = scene.Vector2Field("Camera Rig", "Parallax3DScroller", "rotateY");
        float fov = scene.Field("Main Camera", "Camera", "FieldOfView").GetSingle();
        var beacon = scene.Position("System/Beacon");

        var measured = new List<float>();
        var predicted = new List<float>();
        foreach (int page in new[] { 2, 3 })
        {
            var image = Screenshots.OnPage(display, _folder, package, page);
            measured.Add(Screenshots.FeatureX(image, Beacon, 10, 0, Screenshots.Height, 300));
            // The camera on its sphere round the target, looking at it (scrolling y stays at the middle).
            float phi = (rotateY.X + 0.5f * (rotateY.Y - rotateY.X)) * Rotations.DegToRad - MathF.PI / 2f;
            float theta = -(rotateX.X + OffsetOf(page, 5) * (rotateX.Y - rotateX.X)) * Rotations.DegToRad;
            var camera = target + radius * new Vector3(-MathF.Sin(phi) * MathF.Sin(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
            var rotation = Rotations.LookRotation(target - camera, Vector3.UnitY);
            var local = Vector3.Transform(beacon - camera, Quaternion.Inverse(rotation));
            float halfWidth = MathF.Tan(fov * 0.5f * Rotations.DegToRad) * local.Z * Screenshots.Width / Screenshots.Height;
            predicted.Add((local.X / halfWidth + 1f) * 0.5f * Screenshots.Width);
        }

        // The beacon is a small sphere, so its centre of pixels lies a little off its projected centre.
        for (int i = 0; i < 2; i++) Assert.InRange(measured[i], predicted[i] - 2 * Tolerance, predicted[i] + 2 * Tolerance);
        float shift = measured[1] - measured[0];
        float expectedShift = predicted[1] - predicted[0];
        Assert.True(MathF.Abs(expectedShift) > 50f, "the two pages must show a clear swing");
        Assert.InRange(shift, expectedShift - 2 * Tolerance, expectedShift + 2 * Tolerance);
    }
}
