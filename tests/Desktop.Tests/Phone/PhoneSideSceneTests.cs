/*
 * Plays a small package headless, from its JSON files to the values its controllers record. The
 * constructor clears the static registries, writes the package and a stored preference to a
 * temporary folder, then builds the runner, the preferences and the phone's side and connects
 * them. The tests step the runner so that requests and answers can cross, then compare each
 * controller's Values with what the definitions and the store should give. EventsProxy and
 * Settings keep static state, so it is cleared again on disposal and the class belongs to a shared
 * collection.
 */
using Corvane.Engine;
using Corvane.Common;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Corvane.Vesk.Settings;
using Desktop.Tests.Preferences;
using Vesk.Desktop.Phone;
using Vesk.Desktop.Preferences;

namespace Desktop.Tests.Phone;

/// <summary>
/// A package whose scene has the event hub, the settings hub and a controller of each kind, played
/// headless with the phone's side answering from the package's preferences and the user's store.
/// </summary>
[Collection("Static state")]
public sealed class PhoneSideSceneTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly HeadlessRunner _runner;
    private readonly UserPreferences _preferences;
    private readonly PhoneSide _phone;

    /// <summary>
    /// "Bridge" must match the manifest's eventsObject, as the phone's side sends its messages to
    /// the object of that name. Each SettingKey must be a key defined in Preferences, or its
    /// controller would get no value.
    /// </summary>
    private const string Scene = """
        { "name": "Main", "objects": [
          { "name": "Bridge", "components": [ { "type": "EventsProxy" }, { "type": "Settings" } ] },
          { "name": "Controllers", "components": [
            { "type": "RecordedSwitch", "fields": { "SettingKey": "Glow" } },
            { "type": "RecordedInteger", "fields": { "SettingKey": "FramesPerSecond" } },
            { "type": "RecordedNormalized", "fields": { "SettingKey": "Camera.ScrollingSensitivity" } },
            { "type": "RecordedFloat", "fields": { "SettingKey": "Wind" } },
            { "type": "RecordedColour", "fields": { "SettingKey": "Tint" } },
            { "type": "RecordedStrings", "fields": { "SettingKey": "Background" } } ] },
          { "name": "Label", "components": [
            { "type": "TextElement" },
            { "type": "UITextSettingController", "fields": { "SettingKey": "Greeting", "TextComponent": "Label" } } ] }
        ] }
        """;

    /// <summary>
    /// The greeting holds "&amp;", ";" and "%", which mean something in the message format, so it
    /// arrives whole only if values are encoded.
    /// </summary>
    private const string Preferences = """
        { "preferences": [
          { "key": "Glow", "kind": "switch", "title": "Glow", "default": true },
          { "key": "FramesPerSecond", "kind": "integer", "title": "Frame rate", "min": 10, "max": 60, "default": 30 },
          { "key": "Camera.ScrollingSensitivity", "kind": "slider", "title": "Sensitivity", "min": 0, "max": 100, "default": 50 },
          { "key": "Wind", "kind": "slider", "title": "Wind", "min": -1, "max": 1, "step": 0.25, "default": -0.75 },
          { "key": "Tint", "kind": "colour", "title": "Tint", "default": "#00FF00" },
          { "key": "Background", "kind": "list", "title": "Background", "options": ["Bgs/01.jpg", "Bgs/02 dark.jpg"], "default": "Bgs/01.jpg" },
          { "key": "Greeting", "kind": "text", "title": "Greeting", "default": "Hello & welcome; 100%" } ] }
        """;

    public PhoneSideSceneTests()
    {
        // Cleared before the runner is created, so listeners left by another test are gone and
        // nothing this scene registers is wiped.
        EventsProxy.ClearRegistries();
        Settings.ClearListeners();
        var package = _folder.Combine("pkg");
        Directory.CreateDirectory(Path.Combine(package, "scenes"));
        File.WriteAllText(Path.Combine(package, "package.json"),
            """{ "name": "Test Package", "scenes": ["scenes/main.json"], "eventsObject": "Bridge", "preferences": "preferences.json" }""");
        File.WriteAllText(Path.Combine(package, "scenes", "main.json"), Scene);
        File.WriteAllText(Path.Combine(package, "preferences.json"), Preferences);

        // The user changed the frame rate in an earlier run.
        var config = _folder.Combine("config");
        // The folder name is the package name "Test Package" with its space turned into an
        // underscore. With any other name the stored 45 would not be found.
        var stored = Path.Combine(config, "vesk", "Test_Package");
        Directory.CreateDirectory(stored);
        File.WriteAllText(Path.Combine(stored, "preferences.json"), """{ "values": { "FramesPerSecond": "45" } }""");

        _runner = HeadlessRunner.FromPackage(package);
        // The lookup answers for XDG_CONFIG_HOME alone and gives null for other names, so the test
        // does not depend on the machine's own environment.
        _preferences = UserPreferences.ForPackage(_runner.Package!, _runner.World.Log, name => name == "XDG_CONFIG_HOME" ? config : null);
        _phone = new PhoneSide(_runner.World, _runner.Package!.EventsObject, _preferences);
        _phone.Connect();
    }

    public void Dispose()
    {
        // The phone's side goes first, while the world and the files it was built on are still
        // there.
        _phone.Dispose();
        EventsProxy.ClearRegistries();
        Settings.ClearListeners();
        _folder.Dispose();
    }

    private T Controller<T>() where T : SettingController => _runner.World.FindFirst<T>()!;

    [Fact]
    public void The_scene_asks_for_its_settings_and_every_controller_gets_its_typed_value()
    {
        var label = _runner.World.FindFirst<TextElement>()!;
        // Greeting is the last preference defined and answers go out in that order, so once the
        // label has text the other values have been sent too.
        Assert.True(_runner.StepUntil(() => label.Text.Length > 0, maxFrames: 10));

        // One-element lists also prove that nothing was delivered twice. The integer is the stored
        // 45, not the default 30; the normalized slider is (50 - 0) / (100 - 0) = 0.5, while the
        // float controller gets -0.75 unscaled.
        Assert.Equal([true], Controller<RecordedSwitch>().Values);
        Assert.Equal([45], Controller<RecordedInteger>().Values);
        Assert.Equal([0.5f], Controller<RecordedNormalized>().Values);
        Assert.Equal([-0.75f], Controller<RecordedFloat>().Values);
        Assert.Equal([new Color32(0, 255, 0, 255)], Controller<RecordedColour>().Values);
        Assert.Equal("Bgs/01.jpg", Assert.Single(Controller<RecordedStrings>().Values)[0]);
        Assert.Equal("Hello & welcome; 100%", label.Text);
        Assert.Empty(_runner.Errors);
        Assert.Empty(_runner.Warnings);
    }

    [Fact]
    public void A_change_by_the_user_reaches_its_controller_on_the_next_frame_and_is_kept()
    {
        // Lets the first round of answers arrive before anything changes, which is why 0.5 comes
        // before 0.75 below.
        _runner.Step(3);
        var sensitivity = Controller<RecordedNormalized>();
        var background = Controller<RecordedStrings>();

        _preferences.Set("Camera.ScrollingSensitivity", "75");
        _preferences.Set("Background", "Bgs/02 dark.jpg");
        // As a signed 32-bit number -65536 is 0xFFFF0000: alpha 255, red 255, green and blue 0.
        _preferences.Set("Tint", "-65536");
        _runner.Step();

        Assert.Equal([0.5f, 0.75f], sensitivity.Values);
        Assert.Equal("Bgs/02 dark.jpg", background.Values[^1][0]);
        Assert.Equal(new Color32(255, 0, 0, 255), Controller<RecordedColour>().Values[^1]);
        // Only the changed keys were sent again.
        Assert.Single(Controller<RecordedSwitch>().Values);
        _preferences.SaveChanges();
        // A second UserPreferences over the same folder reads the value back from disk, so the one
        // held in memory cannot satisfy the check.
        Assert.Equal("75", new UserPreferences(_preferences.Definitions, new PreferenceStore(Path.Combine(_folder.Combine("config"), "vesk", "Test_Package"), _runner.World.Log), _runner.World.Log).Get("Camera.ScrollingSensitivity"));
    }
}
