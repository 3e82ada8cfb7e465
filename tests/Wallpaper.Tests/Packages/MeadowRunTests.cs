// The meadow played headless: it runs long without errors and with a bounded number of bodies, the
// wind carries the petals its way, a held finger gathers them, and the butterflies fly their
// marked paths in loops.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Physics2D;
using static Wallpaper.Tests.Packages.MeadowScene;

using Corvane.Vesk;

namespace Wallpaper.Tests.Packages;

[Collection("Static state")]
public sealed class MeadowRunTests
{
    [Fact]
    public void Runs_3000_frames_without_errors_and_the_petals_stay_bounded()
    {
        var runner = Start();
        var counts = new List<int>();
        for (int i = 0; i < 30; i++)
        {
            runner.Step(100, Frame);
            counts.Add(Petals(runner.World).Count);
        }

        Assert.Empty(runner.Errors);
        // 2.6 petals a second that live 40 s at most: about 100 once the first have expired.
        Assert.All(counts.Skip(15), c => Assert.InRange(c, 55, 150));
        Assert.InRange(runner.World.ComponentsOfKind<RigidBody2D>().Count, 55, 200);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData("-100", -1f)]
    public void Petals_drift_the_way_the_wind_blows(string? windSetting, float direction)
    {
        var runner = Start();
        if (windSetting is not null) SendSetting(runner, "Wind", windSetting);
        runner.Step(60, Frame);
        Assert.Equal(new Vector2(24f, 0f) * direction, Wind2D.Wind);

        var before = Petals(runner.World);
        runner.Step(90, Frame);
        var after = Petals(runner.World);
        var moved = before.Keys.Where(after.ContainsKey).Select(p => after[p] - before[p]).ToList();

        Assert.Empty(runner.Errors);
        Assert.True(moved.Count > 10, $"only {moved.Count} petals to follow");
        float meanDx = moved.Average(d => d.X) * direction;
        // Three seconds of a breeze carry a petal about a unit along it (those lying in the grass less).
        Assert.True(meanDx > 0.4f, $"mean x displacement {meanDx * direction} with the wind at {Wind2D.Wind}");
    }

    [Fact]
    public void Still_air_leaves_the_petals_falling_straight()
    {
        var runner = Start();
        SendSetting(runner, "Wind", "0");
        runner.Step(60, Frame);
        var before = Petals(runner.World);
        runner.Step(90, Frame);
        var after = Petals(runner.World);
        var moved = before.Keys.Where(after.ContainsKey).Select(p => after[p] - before[p]).ToList();

        Assert.Equal(Vector2.Zero, Wind2D.Wind);
        Assert.InRange(moved.Average(d => d.X), -0.05f, 0.05f);
        Assert.True(moved.Average(d => d.Y) < -0.2f, "the petals should still fall");
    }

    [Fact]
    public void A_held_finger_gathers_the_petals_round_its_point_and_lights_its_glow()
    {
        // The finger at the middle of the screen: the point (0, 0) on the middle launcher page.
        var point = new Vector2(0f, 0f);
        var screen = new Vector2(Width / 2f, Height / 2f);

        var free = Start();
        free.Step(30, Frame);
        free.Step(150, Frame);
        var without = Near(Petals(free.World), point);

        var held = Start();
        held.Step(30, Frame);
        held.Input.FingerDown(0, screen);
        held.Step(150, Frame);
        var with = Near(Petals(held.World), point);
        var glow = Object(held.World, "Gravity Point/Glow");
        var pull = Object(held.World, "Gravity Point/Pull");
        Assert.True(glow.IsActive && pull.IsActive, "the glow and the pull are on while the finger is down");
        var gravityPoint = Object(held.World, "Gravity Point").Transform.Position;
        Assert.InRange(Vector2.Distance(new Vector2(gravityPoint.X, gravityPoint.Y), point), 0f, 0.01f);

        Assert.Empty(free.Errors);
        Assert.Empty(held.Errors);
        Assert.True(with.Within1 > without.Within1 + 3, $"{with.Within1} petals within 1 unit with the finger, {without.Within1} without");
        Assert.True(with.MeanDistance < without.MeanDistance * 0.6f, $"mean distance {with.MeanDistance} with the finger, {without.MeanDistance} without");

        held.Input.FingerUp(0, screen);
        held.Step(2, Frame);
        Assert.False(glow.IsActive || pull.IsActive, "the glow and the pull go off with the finger");
    }

    [Fact]
    public void Petals_gathered_by_a_finger_fall_and_settle_once_it_is_lifted()
    {
        var point = new Vector2(0f, 0f);
        var screen = new Vector2(Width / 2f, Height / 2f);
        var held = Start();
        held.Step(30, Frame);
        held.Input.FingerDown(0, screen);
        held.Step(150, Frame);
        var gathered = Petals(held.World).Where(p => Vector2.Distance(p.Value, point) < 1f).Select(p => p.Key).ToList();
        Assert.True(gathered.Count > 3, $"only {gathered.Count} petals gathered");

        held.Input.FingerUp(0, screen);
        held.Step(180, Frame);
        // Six seconds later they have left the point for the grass (its top lies at about y = -3),
        // not hung together in mid-air.
        var now = Petals(held.World);
        var heights = gathered.Where(now.ContainsKey).Select(p => now[p].Y).ToList();
        Assert.Empty(held.Errors);
        Assert.True(heights.Count > 3, $"only {heights.Count} of the gathered petals are left");
        Assert.True(heights.Average() < -2.5f, $"the gathered petals lie at y {heights.Average():0.00} on average six seconds after the finger left");
    }

    /// <summary>How many petals lie within 1 unit of the point, and the mean distance of those within the pull's 3.5.</summary>
    private static (int Within1, float MeanDistance) Near(Dictionary<SceneObject, Vector2> petals, Vector2 point)
    {
        var distances = petals.Values.Select(p => Vector2.Distance(p, point)).ToList();
        var inArea = distances.Where(d => d < 3.5f).ToList();
        return (distances.Count(d => d < 1f), inArea.Count == 0 ? float.PositiveInfinity : inArea.Average());
    }

    [Theory]
    [InlineData("Butterfly Orange", 14f)]
    [InlineData("Butterfly Blue", 17f)]
    [InlineData("Butterfly Yellow", 12f)]
    public void A_butterfly_flies_through_each_of_its_markers_and_loops_round(string butterfly, float duration)
    {
        var runner = Start();
        runner.Step(1, Frame);
        var markers = Markers(runner.World, butterfly);
        var body = Object(runner.World, butterfly).Transform;
        Assert.All(Object(runner.World, butterfly + " Path").Children, m => Assert.False(m.IsActive, "markers are hidden in flight"));

        // Two and a half rounds in small frames: every marker is passed closely in every round.
        int frames = (int)(duration * 2.5f / Frame);
        var nearest = new float[markers.Count];
        Array.Fill(nearest, float.PositiveInfinity);
        var start = body.Position;
        float travelled = 0f;
        var last = start;
        for (int i = 0; i < frames; i++)
        {
            runner.Step(1, Frame);
            var p = body.Position;
            travelled += Vector3.Distance(p, last);
            last = p;
            if (i < frames - (int)(duration / Frame)) continue;
            for (int m = 0; m < markers.Count; m++) nearest[m] = Math.Min(nearest[m], Vector3.Distance(p, markers[m]));
        }

        Assert.Empty(runner.Errors);
        // At about 0.3 units a frame at most, the frame nearest a marker is within half a step of it.
        Assert.All(nearest, d => Assert.InRange(d, 0f, 0.2f));
        Assert.True(travelled > 10f, $"{butterfly} travelled only {travelled} units");
        Assert.True(Follower(runner.World, butterfly).IsPlaying, "a looping flight never stops");
        // The butterfly's own up stays toward the camera, so its wings are seen from above.
        var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        Assert.True(up.Z < -0.9f, $"{butterfly}'s up is {up}");
    }
}
