// The scene's wind and the settings that scale it and the gravity point, with the numbers of their
// edge cases: windForce (2, 0) and baseValue 100 throughout.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Particles;
using Corvane.Engine.Physics2D;
using Corvane.Vesk.Settings;
using Wallpaper.Tests.Common;

using Corvane.Vesk;

namespace Wallpaper.Tests.Effects;

/// <summary>
/// Wind2D.Wind is static, so the tests share a collection and run one at a time.
/// </summary>
[Collection("Static state")]
public class WindTests
{
    /// <summary>
    /// AddSetting and Send have to use the same key, or a sent value finds no listener.
    /// </summary>
    private const string Key = "Wind";
    private readonly HubHarness _hub = new();

    /// <summary>
    /// No frame runs here, so a test can still send a value before the first frame.
    /// </summary>
    public WindTests()
    {
        _hub.AddProxy();
        _hub.Add<Settings>();
    }

    private sealed class FakeParticles : IParticleSpeedControl
    {
        /// <summary>
        /// Starts at 1, so a system that no value reached can be told from one set to 2 or 3.
        /// </summary>
        public float SpeedModifierMultiplier { get; set; } = 1f;
    }

    /// <summary>
    /// The wind is taken over as soon as the object is switched on, without waiting for a frame, so
    /// windForce has to be set while it is off.
    /// </summary>
    private Wind2D AddWind(Vector2 force, string name = "Wind")
    {
        var obj = _hub.World.CreateObject(name);
        obj.SetActive(false);
        var wind = obj.AddComponent<Wind2D>();
        wind.windForce = force;
        obj.SetActive(true);
        return wind;
    }

    /// <summary>
    /// An absent system in the list is allowed, for the test that needs one. Without arguments the
    /// list is empty, not null.
    /// </summary>
    private SettingWind AddSetting(params IParticleSpeedControl?[] systems)
    {
        var obj = _hub.World.CreateObject("WindSetting");
        obj.SetActive(false);
        var setting = obj.AddComponent<SettingWind>();
        setting.SettingKey = Key;
        setting.affectedParticleSystems = systems.ToList();
        obj.SetActive(true);
        return setting;
    }

    private void Send(params string[] values) => _hub.Deliver(values.Select(v => HubHarness.Setting(Key, v)).ToArray());

    /// <summary>
    /// The value is divided by 100 as whole numbers, cut towards zero: 150 gives 1, 50 gives 0 and
    /// -150 gives -1, not -2. Both the wind of 2 and the particle speed take this factor.
    /// </summary>
    [Theory]
    [InlineData("200", 4f, 2f)]
    [InlineData("150", 2f, 1f)]
    [InlineData("50", 0f, 0f)]
    [InlineData("99", 0f, 0f)]
    [InlineData("100", 2f, 1f)]
    [InlineData("-100", -2f, -1f)]
    [InlineData("-150", -2f, -1f)]
    public void A_value_scales_the_initial_wind_and_the_particle_speed_by_whole_multiples_of_the_base(string value, float windX, float multiplier)
    {
        AddWind(new Vector2(2f, 0f));
        var particles = new[] { new FakeParticles(), new FakeParticles() };
        AddSetting(particles);
        _hub.Runner.Step();

        Send(value);

        Assert.Equal(new Vector2(windX, 0f), Wind2D.Wind);
        Assert.All(particles, p => Assert.Equal(multiplier, p.SpeedModifierMultiplier));
        Assert.Empty(_hub.LoggedErrors);
    }

    /// <summary>
    /// Scaling the current wind instead would leave 4 × 1 = 4 after the second value.
    /// </summary>
    [Fact]
    public void Values_apply_to_the_initial_wind_so_200_then_100_leaves_the_wind_as_it_began()
    {
        AddWind(new Vector2(2f, 0f));
        AddSetting();
        _hub.Runner.Step();

        Send("200");
        Assert.Equal(new Vector2(4f, 0f), Wind2D.Wind);
        Send("100");
        Assert.Equal(new Vector2(2f, 0f), Wind2D.Wind);
    }

    /// <summary>
    /// Of the two waiting values the last one counts: 2 × 200 / 100 = 4. The initial wind is read
    /// unscaled before that, or the later 100 could not bring back 2.
    /// </summary>
    [Fact]
    public void A_value_that_arrives_before_the_first_frame_waits_for_the_initial_wind()
    {
        AddWind(new Vector2(2f, 0f));
        var particles = new FakeParticles();
        var setting = AddSetting(particles);

        // Messages are delivered ahead of the first-frame steps of the same frame.
        Send("300", "200");

        Assert.Equal(new Vector2(2f, 0f), setting.initialWind);
        Assert.Equal(new Vector2(4f, 0f), Wind2D.Wind);
        Assert.Equal(2f, particles.SpeedModifierMultiplier);
        Send("100");
        Assert.Equal(new Vector2(2f, 0f), Wind2D.Wind);
    }

    /// <summary>
    /// There is no factor to be had from a division by 0, so the value is refused and the wind
    /// keeps its 2.
    /// </summary>
    [Fact]
    public void A_base_value_of_zero_is_refused_with_an_error_and_the_wind_stays()
    {
        AddWind(new Vector2(2f, 0f));
        var setting = AddSetting();
        setting.baseValue = 0;
        _hub.Runner.Step();

        Send("200");

        Assert.Equal(new Vector2(2f, 0f), Wind2D.Wind);
        Assert.Contains("baseValue==0", Assert.Single(_hub.LoggedErrors).Message);
    }

    /// <summary>
    /// The wind is scaled, and the systems follow in list order. The absent one at index 1 ends the
    /// work, and what was already set with the factor 3 is not taken back.
    /// </summary>
    [Fact]
    public void An_absent_particle_system_fails_the_value_after_the_ones_before_it_changed()
    {
        AddWind(new Vector2(2f, 0f));
        var first = new FakeParticles();
        var last = new FakeParticles();
        AddSetting(first, null, last);
        _hub.Runner.Step();

        Send("300");

        Assert.Equal(new Vector2(6f, 0f), Wind2D.Wind);
        Assert.Equal(3f, first.SpeedModifierMultiplier);
        Assert.Equal(1f, last.SpeedModifierMultiplier);
        Assert.Contains("affectedParticleSystems[1]==NULL", Assert.Single(_hub.LoggedErrors).Message);
    }

    /// <summary>
    /// A base of -1 turns the values into factors of about 2.1 billion, and 3e38 times that exceeds
    /// the float maximum of about 3.4e38. The lowest int divided by -1 does not fit an int, yet it
    /// must end in the same exception as the other value.
    /// </summary>
    [Theory]
    [InlineData("2147483647")]
    [InlineData("-2147483648")]
    public void A_value_that_would_make_the_wind_infinite_is_refused(string value)
    {
        AddWind(new Vector2(3e38f, 0f));
        var setting = AddSetting();
        setting.baseValue = -1;
        _hub.Runner.Step();

        Send(value);

        Assert.Equal(new Vector2(3e38f, 0f), Wind2D.Wind);
        Assert.IsType<ArgumentOutOfRangeException>(Assert.Single(_hub.LoggedErrors));
    }

    [Fact]
    public void The_wind2d_created_last_sets_the_wind_and_the_wind_outlives_it()
    {
        // Holds only if no wind from an earlier test is left in the static Wind.
        Assert.Equal(Vector2.Zero, Wind2D.Wind);
        AddWind(new Vector2(1f, 0f), "First");
        var last = AddWind(new Vector2(0f, -2f), "Last");
        Assert.Equal(new Vector2(0f, -2f), Wind2D.Wind);

        last.SceneObject.Destroy();
        _hub.Runner.Step();

        Assert.Equal(new Vector2(0f, -2f), Wind2D.Wind);
    }

    /// <summary>
    /// No base value takes part: -30 arrives as -30.
    /// </summary>
    [Fact]
    public void The_gravity_value_sets_the_point_effector_force_unscaled()
    {
        var effector = _hub.World.CreateObject("GravityPoint").AddComponent<PointEffector>();
        var obj = _hub.World.CreateObject("GravitySetting");
        obj.SetActive(false);
        var setting = obj.AddComponent<SettingGravityPointForce>();
        setting.SettingKey = "Gravity";
        setting.pointEffector2D = effector;
        obj.SetActive(true);

        _hub.Deliver(HubHarness.Setting("Gravity", "-30"));

        Assert.Equal(-30f, effector.ForceMagnitude);
    }

    [Fact]
    public void A_gravity_setting_without_a_point_effector_logs_an_error()
    {
        var obj = _hub.World.CreateObject("GravitySetting");
        obj.SetActive(false);
        obj.AddComponent<SettingGravityPointForce>().SettingKey = "Gravity";
        obj.SetActive(true);

        _hub.Deliver(HubHarness.Setting("Gravity", "-30"));

        Assert.Contains("pointEffector2D==NULL", Assert.Single(_hub.LoggedErrors).Message);
    }
}
