/*
 * Checks that setting messages change the scene: frame rate, visibility, gestures, particles,
 * scale, spawners, colours, skybox and backgrounds. The constructor puts the event proxy and
 * Settings into a harness world; a test then creates its targets, adds a controller through Add
 * and delivers values with Send. Controllers that multiply a base value take that base in their
 * first frame, so their tests step the runner before sending, or queue the messages when these
 * should arrive in that same frame. Streamed backgrounds load in real time, so their tests step in
 * loops until a deadline.
 */
using Corvane.Engine.Input;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;
using Corvane.Engine.Rendering;
using Corvane.Spawner;
using Corvane.Vesk.Settings;
using Wallpaper.Tests.Common;

namespace Wallpaper.Tests.SettingsTests;

/// <summary>
/// Settings has static listeners and a static event, so these tests must not overlap with others
/// that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Static state")]
public sealed class SceneApplierTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own harness, world
    /// and log.
    /// </summary>
    private readonly HubHarness _hub = new();

    public SceneApplierTests()
    {
        _hub.AddProxy();
        _hub.Add<Settings>();
    }

    /// <summary>
    /// The object is inactive while the component is added, which holds back the creation step
    /// until the key and fields are set; activating it runs that step with them. An empty key
    /// leaves the controller's own default key standing.
    /// </summary>
    private T Add<T>(string key, Action<T>? configure = null) where T : SettingController
    {
        var obj = _hub.World.CreateObject(typeof(T).Name);
        obj.SetActive(false);
        var controller = obj.AddComponent<T>();
        if (key.Length > 0) controller.SettingKey = key;
        configure?.Invoke(controller);
        obj.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Deliver has the message handled before it returns, which the asserts directly after a Send
    /// rely on.
    /// </summary>
    private void Send(string key, string value) => _hub.Deliver(HubHarness.Setting(key, value));

    /// <summary>
    /// The bounds are inclusive: 10 and 60 pass, while 9 and 61 give the default of 30 and not the
    /// nearest bound. Spaces around the number are ignored.
    /// </summary>
    [Theory]
    [InlineData("45", 45)]
    [InlineData("5", 30)]
    [InlineData("120", 30)]
    [InlineData("10", 10)]
    [InlineData("60", 60)]
    [InlineData("9", 30)]
    [InlineData("61", 30)]
    [InlineData(" 45", 45)]
    [InlineData("45 ", 45)]
    public void Frame_rates_read_as_integers_and_outside_the_bounds_give_the_default(string text, int expected)
    {
        var clock = _hub.World.Clock;
        // A value other than 0, so that the first assert shows the controller clearing VSync and
        // setting 30 before any message arrives.
        clock.VSyncCount = 2;
        Add<FramesPerSecondSettingController>("");
        Assert.Equal((30, 0), (clock.TargetFrameRate, clock.VSyncCount));
        // 12 is not among the expected results, so a message that changed nothing would fail the
        // test.
        clock.TargetFrameRate = 12;
        Send("FramesPerSecond", text);
        Assert.Equal(expected, clock.TargetFrameRate);
        Assert.Empty(_hub.Runner.Errors);
    }

    [Fact]
    public void A_frame_rate_that_is_not_a_number_is_logged_and_gives_the_default()
    {
        Add<FramesPerSecondSettingController>("");
        // 45 is a valid rate, so the fall to 30 shows that unreadable text resets the rate instead
        // of keeping the last good one.
        _hub.World.Clock.TargetFrameRate = 45;
        Send("FramesPerSecond", "abc");
        Assert.Equal(30, _hub.World.Clock.TargetFrameRate);
        Assert.Single(_hub.Runner.Errors);
    }

    [Fact]
    public void Visibility_switches_its_targets_and_warns_without_a_list()
    {
        var a = _hub.World.CreateObject("a");
        var b = _hub.World.CreateObject("b");
        Add<GameObjectVisibilitySetting>("Show", c => c.Targets = [a, b]);
        Send("Show", "false");
        Assert.False(a.IsActive || b.IsActive);
        Send("Show", "true");
        Assert.True(a.IsActive && b.IsActive);

        Add<GameObjectVisibilitySetting>("Hidden");
        Send("Hidden", "true");
        var warning = Assert.Single(_hub.Runner.Warnings, w => w.Text.Contains("GameObj==NULL"));
        // The name in the warning is the object's, which Add takes from the type.
        Assert.Equal("GameObjectVisibilitySettingController name=GameObjectVisibilitySetting GameObj==NULL", warning.Text);

        // An empty list, unlike a missing one, is a valid setup: there is nothing to switch and
        // nothing to warn about. Clearing the log removes the warning provoked above.
        _hub.Runner.ClearLog();
        Add<GameObjectVisibilitySetting>("Empty", c => c.Targets = []);
        Send("Empty", "true");
        Assert.DoesNotContain(_hub.Runner.LogEntries, e => e.Level != Corvane.Engine.Diagnostics.LogLevel.Info);
    }

    [Fact]
    public void The_double_tap_switch_turns_the_gesture_off_and_finds_it_again()
    {
        var gesture = _hub.World.CreateObject("Gesture").AddComponent<OpenSettingsOnMultiTap>();
        // The controller is given no reference to the gesture. The second message must still reach
        // it while it is disabled, or it could not be turned on again.
        Add<OpenSettingsOnDoubleTapController>("");
        Send("OpenSettingsOnDoubleTap", "false");
        Assert.False(gesture.Enabled);
        Send("OpenSettingsOnDoubleTap", "true");
        Assert.True(gesture.Enabled);
    }

    /// <summary>
    /// Creates a system with known base figures, which the settings later multiply by their factor.
    /// </summary>
    private ParticleSystem Particles(float rate, FloatRange size)
    {
        var system = _hub.World.CreateObject("Particles").AddComponent<ParticleSystem>();
        system.EmissionRate = rate;
        system.StartSize = size;
        return system;
    }

    /// <summary>
    /// 50 is neutral, 25 halves and 100 gives four times the base. 150 and -10 are clamped to 100
    /// and 0 first, hence the factors 4 and 0.
    /// </summary>
    [Theory]
    [InlineData("150", 4f)]
    [InlineData("100", 4f)]
    [InlineData("50", 1f)]
    [InlineData("25", 0.5f)]
    [InlineData("-10", 0f)]
    public void Particle_amount_and_size_follow_the_curve_of_the_clamped_value(string value, float factor)
    {
        var a = Particles(10f, new FloatRange(0.2f, 0.4f));
        var b = Particles(3f, 1f);
        Add<ParticleSystemIntensitySetting>("Amount", c => c.targetParticleSystem = [a, b]);
        Add<ParticlesSystemParticleSizeSetting>("Size", c => c.targetParticleSystem = [a, b]);
        // Lets both settings take their bases from the systems before the first value arrives.
        _hub.Runner.Step();
        Send("Amount", value);
        Send("Size", value);
        // The repeat shows that the factor applies to the stored base: 25 sent twice turns 0.4
        // into 0.2, not 0.1.
        Send("Size", value);
        Assert.Equal((10f * factor, 3f * factor), (a.EmissionRate, b.EmissionRate));
        Assert.Equal((0.2f * factor, 0.4f * factor, 1f * factor), (a.StartSize.Min, a.StartSize.Max, b.StartSize.Min));
    }

    [Fact]
    public void Particle_settings_without_systems_warn_in_their_first_frame_and_at_each_value()
    {
        Add<ParticleSystemIntensitySetting>("Amount");
        _hub.Runner.Step();
        Send("Amount", "10");
        // One warning comes from the first frame and one from the value. The text is matched
        // exactly, spelling included.
        Assert.Equal(2, _hub.Runner.Warnings.Count(w => w.Text == "ParticleSystemIntensitySetting: targetParticeSystem==NULL"));
    }

    [Fact]
    public void A_scale_sent_twice_does_not_compound()
    {
        var target = _hub.World.CreateObject("Lantern").Transform;
        // An uneven scale shows that the factor multiplies the existing proportions instead of
        // replacing them.
        target.LocalScale = new Vector3(2f, 1f, 1f);
        Add<ScaleSetting>("Scale", c => c.targets = [target]);
        _hub.Runner.Step();
        Send("Scale", "75");
        Send("Scale", "75");
        // 75 gives 1.5 squared, 2.25, so x goes from 2 to 4.5. Applying the factor again to the
        // changed scale would give 10.125.
        Assert.Equal(new Vector3(2f, 1f, 1f) * 2.25f, target.LocalScale);
    }

    [Fact]
    public void A_scale_setting_without_targets_logs_every_value_it_gets()
    {
        Add<ScaleSetting>("Scale");
        // Queued, so that this value arrives in the controller's first frame. Whatever it logs is
        // cleared, and the count below covers later values only.
        _hub.Queue(HubHarness.Setting("Scale", "30"));
        _hub.Runner.Step();
        _hub.Runner.ClearLog();

        Send("Scale", "40");
        Send("Scale", "60");
        Send("Scale", "60");

        var errors = _hub.Runner.Errors;
        // Three values, three errors: the repeated 60 is reported again and not skipped as
        // unchanged.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("targets==NULL", e.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void Values_that_arrive_before_the_first_frame_are_applied_at_it()
    {
        var target = _hub.World.CreateObject("Tree").Transform;
        var system = Particles(8f, 1f);
        var scale = Add<ScaleSetting>("Scale", c => c.targets = [target]);
        var amount = Add<ParticleSystemIntensitySetting>("Amount", c => c.targetParticleSystem = [system]);
        // Delivered in the frame that also starts them: the messages come before the first-frame steps.
        _hub.Queue(HubHarness.Setting("Scale", "100"), HubHarness.Setting("Amount", "0"));
        _hub.Runner.Step();
        // 100 gives the factor 4 on a scale of 1, and the amount 0 brings the rate of 8 down to 0,
        // both within the first frame.
        Assert.Equal(Vector3.One * 4f, target.LocalScale);
        Assert.Equal(0f, system.EmissionRate);
        Assert.Empty(_hub.Runner.Errors);
        // The bases are what the objects had, not what the early values made of them.
        Send("Scale", "50");
        // 50 gives back the bases. Had the emission base been read after the early 0, the rate
        // would stay at 0 here instead of returning to 8.
        Send("Amount", "50");
        Assert.Equal((Vector3.One, 8f), (target.LocalScale, system.EmissionRate));
        Assert.NotNull(scale.initialScales);
        Assert.NotNull(amount.baseIntensity);
    }

    [Fact]
    public void Spawner_settings_set_the_emitter_s_intensity_and_the_scale_factor()
    {
        var spawnerObject = _hub.World.CreateObject("Spawner");
        spawnerObject.AddComponent<Spawner>();
        var emitter = spawnerObject.AddComponent<SpawnerTimeEmitter>();
        var scale = spawnerObject.AddComponent<SpawnerRandomScale>();
        Add<SpawnerEmitterIntensitySetting>("Rate", c => c.Emitter = emitter);
        Add<SpawnerEmitterCountSetting>("Count", c => c.Emitter = emitter);
        Add<SpawnerScaleSetting>("Size", c => c.Scale = scale);
        Send("Rate", "80");
        Assert.Equal(0.8f, emitter.Intensity, 5);
        Send("Count", "30");
        // The count setting writes to Intensity as well: 30 replaces the 0.8 set above with 0.3,
        // while the emitter's Count reads 0.5.
        Assert.Equal((0.3f, 0.5f), (emitter.Intensity, emitter.Count));
        Send("Size", "250");
        // 250 ends at the factor 1, not 2.5.
        Assert.Equal(1f, scale.ScaleFactor);
    }

    [Fact]
    public void A_colour_goes_to_the_renderer_s_own_material_and_leaves_the_shared_one_alone()
    {
        var shared = new Material("leaves");
        var a = _hub.World.CreateObject("a").AddComponent<SpriteRenderer>();
        var b = _hub.World.CreateObject("b").AddComponent<SpriteRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        Add<MaterialColorSetting>("Tint", c => c.TargetRenderer = a);
        // 0xFF8000C0 as the signed ARGB integer the phone sends: alpha C0, red FF, green 80, blue 00.
        Send("Tint", unchecked((int)0xC0FF8000).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var tint = a.Material.GetColor("_Color");
        // Each byte is divided by 255: 0x80 is 128 and 0xC0 is 192.
        Assert.Equal((1f, 128 / 255f, 0f, 192 / 255f), (tint.R, tint.G, tint.B, tint.A));
        // Both renderers were given the same material, so a tint written to it would show up on b
        // too. The colour must therefore exist only on the material that belongs to a.
        Assert.False(shared.HasColor("_Color"));
        Assert.False(b.Material.HasColor("_Color"));

        // 0 is a readable colour, so the warning can only come from the missing renderer.
        Add<MaterialColorSetting>("Orphan");
        Send("Orphan", "0");
        Assert.Contains(_hub.Runner.Warnings, w => w.Text == "MaterialColorSetting: TargetRenderer==NULL");
    }

    [Fact]
    public void A_skybox_id_picks_the_first_entry_of_that_id_and_an_unknown_id_keeps_the_sky()
    {
        var first = new Material("first");
        var second = new Material("second");
        var night = new Material("night");
        // Two entries carry the id "day" with different materials, so the assert can tell that the
        // earlier one is taken.
        Add<SkyboxMaterialSetting>("Sky", c => c.Skyboxes =
        [
            new() { id = "day", Material = first },
            new() { id = "day", Material = second },
            new() { id = "night", Material = night },
        ]);
        Send("Sky", "day");
        Assert.Same(first, _hub.World.Skybox);
        // Ids are compared with their case: "Day" matches no entry, so one error is logged and the
        // sky stays as it was.
        Send("Sky", "Day");
        Assert.Same(first, _hub.World.Skybox);
        Assert.Single(_hub.Runner.Errors);
        Send("Sky", "night");
        Assert.Same(night, _hub.World.Skybox);
    }

    [Fact]
    public void A_built_in_background_is_found_by_its_path_without_ending_and_a_missing_one_leaves_no_sprite()
    {
        using var folder = new TempFolder();
        folder.Write("package.json", """{ "name": "p", "scenes": ["s.json"], "resources": "resources" }""");
        folder.Write("s.json", """{ "objects": [] }""");
        // The pictures differ in width, 4 against 8, so the width tells which one is shown. Their
        // endings differ too, because a setting value names the file without one.
        folder.Write("resources/bgs/01.png", TestPng.Solid(4, 2, new Color32(1, 2, 3)));
        folder.Write("resources/bgs/02.jpeg", TestPng.Solid(8, 8, new Color32(9, 9, 9)));
        _hub.World.Assets = WallpaperPackage.Load(folder.Path).Assets;
        var renderer = _hub.World.CreateObject("Background").AddComponent<SpriteRenderer>();
        Add<SpriteRosourceTexture>("Background", c => c.Renderer = renderer);
        _hub.Runner.Step();
        // No value has been sent yet: the controller's own default leads to picture 01 in its
        // first frame.
        Assert.Equal(4, renderer.Sprite!.Texture.Width);
        Send("Background", "02");
        Assert.Equal(8, renderer.Sprite!.Texture.Width);
        Send("Background", "03");
        // Unlike a missing streamed picture, a missing built-in one clears the sprite and logs no
        // error.
        Assert.Null(renderer.Sprite);
        Assert.Empty(_hub.Runner.Errors);
    }

    [Fact]
    public void Of_two_quick_background_changes_the_newer_wins_even_when_the_older_load_ends_last()
    {
        using var folder = new TempFolder();
        folder.Write("package.json", """{ "name": "p", "scenes": ["s.json"] }""");
        folder.Write("s.json", """{ "objects": [] }""");
        // The older picture is large, so its decoding ends well after the small newer one's.
        folder.Write("streaming/Bgs/old.png", TestPng.Solid(2048, 2048, new Color32(200, 0, 0)));
        folder.Write("streaming/Bgs/new.png", TestPng.Solid(2, 2, new Color32(0, 200, 0)));
        _hub.World.Assets = WallpaperPackage.Load(folder.Path).Assets;
        _hub.World.CreateObject("Loader").AddComponent<Corvane.Vesk.WWWLoader>();
        var renderer = _hub.World.CreateObject("Background").AddComponent<SpriteRenderer>();
        // The default names a file that this folder holds; loading a missing one would log an
        // error, and the test ends with an empty log.
        Add<SpriteStreamingAssetsTexture>("Background", c => { c.Renderer = renderer; c.DefaultTexture = "new.png"; });
        // Both changes are queued together, so the newer one is requested before the older picture
        // has had time to appear.
        _hub.Queue(HubHarness.Setting("Background", "old.png"), HubHarness.Setting("Background", "new.png"));
        // Loading takes real time, not scene time, so the loop steps until a sprite appears; the
        // deadline keeps a failed load from hanging the test.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (renderer.Sprite is null && DateTime.UtcNow < until) _hub.Runner.Step();
        // Long enough for the old picture to have arrived, had it not been dropped.
        var settle = DateTime.UtcNow.AddSeconds(1.5);
        while (DateTime.UtcNow < settle) _hub.Runner.Step();
        // A width of 2 means the newer picture; the older one would give 2048.
        Assert.Equal(2, renderer.Sprite!.Texture.Width);
        Assert.Empty(_hub.Runner.Errors);
    }

    [Fact]
    public void A_background_that_is_not_there_is_logged_and_the_previous_picture_stays()
    {
        using var folder = new TempFolder();
        folder.Write("package.json", """{ "name": "p", "scenes": ["s.json"] }""");
        folder.Write("s.json", """{ "objects": [] }""");
        folder.Write("streaming/Bgs/01.jpg", TestPng.Solid(4, 4, new Color32(1, 1, 1)));
        _hub.World.Assets = WallpaperPackage.Load(folder.Path).Assets;
        _hub.World.CreateObject("Loader").AddComponent<Corvane.Vesk.WWWLoader>();
        var renderer = _hub.World.CreateObject("Background").AddComponent<SpriteRenderer>();
        Add<SpriteStreamingAssetsTexture>("Background", c => c.Renderer = renderer);
        // No message has been sent: the picture awaited here is the controller's default, 01.jpg.
        // The same deadline also limits the wait for the error further down.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (renderer.Sprite is null && DateTime.UtcNow < until) _hub.Runner.Step();
        var first = renderer.Sprite;
        // Without this check the comparison below would also pass with null on both sides.
        Assert.NotNull(first);
        _hub.Deliver(HubHarness.Setting("Background", "02.jpg"));
        while (_hub.Runner.Errors.Count == 0 && DateTime.UtcNow < until) _hub.Runner.Step();
        // The very same sprite object must remain, not a reloaded copy of the picture.
        Assert.Same(first, renderer.Sprite);
        Assert.Contains("url=", Assert.Single(_hub.Runner.Errors).Text);
    }
}
