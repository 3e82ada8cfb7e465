/*
 * Tests the phone's side on its own, in a bare world whose "Hub" object only records the texts it
 * is sent. Messages go in by two ways: SceneSends calls the phone's class through the bridge as a
 * scene would, and ReceiveFromHost takes lines from outside. What comes out is read from the hub's
 * Texts after a world step, because delivery waits for the next frame. The preferences have no
 * store, so they start from their defaults.
 */
using Corvane.Common;
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Phone;
using Vesk.Desktop.Preferences;

namespace Desktop.Tests.Phone;

/// <summary>Takes the messages the phone's side sends, as the scene's event hub would.</summary>
public sealed class ReceivedTexts : Component
{
    /// <summary>
    /// Keeps the order of arrival, which the tests rely on when they index the texts.
    /// </summary>
    public List<string> Texts { get; } = new();

    public void Receive(string text) => Texts.Add(text);
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// the scene tests, which clear static registries.
/// </summary>
[Collection("Static state")]
public sealed class PhoneSideTests
{
    private readonly World _world = new();
    private readonly MemoryLogSink _entries = new();
    private readonly ReceivedTexts _scene;
    private readonly UserPreferences _preferences;
    private readonly PhoneSide _phone;

    public PhoneSideTests()
    {
        // Added before the preferences and the phone's side exist, so warnings from their
        // construction are recorded as well.
        _world.Log.AddSink(_entries);
        _scene = _world.CreateObject("Hub").AddComponent<ReceivedTexts>();
        var definitions = PreferenceDefinitions.Parse("""
            { "preferences": [
              { "key": "FramesPerSecond", "kind": "integer", "title": "t", "min": 10, "max": 60, "default": 30 },
              { "key": "Label", "kind": "text", "title": "t", "default": "a b&c;d+e" } ] }
            """, "p.json");
        _preferences = new UserPreferences(definitions, null, _world.Log);
        _phone = new PhoneSide(_world, "Hub", _preferences);
        _phone.Connect();
    }

    private void SceneSends(string text) => _world.PhoneBridge.CallStatic(EventsEndpoints.PhoneClass, EventsEndpoints.PhoneReceiveMethod, text);

    /// <summary>
    /// Checks the header of a setting message and returns its decoded parameters, so a test can
    /// compare key and value without parsing the text.
    /// </summary>
    private static Dictionary<string, string> Setting(string text)
    {
        var message = EventsProxyMessage.Deserialize(text);
        Assert.Equal(("vesk.settings", "onSettingChange", EventsProxyMessage.EDataType.PARAMETERS),
            (message.GetHandlerId(), message.GetMessageId(), message.GetDataType()));
        return message.GetDataParameters();
    }

    [Fact]
    public void The_settings_request_is_answered_with_every_preference_on_the_next_frame()
    {
        _world.Step(1 / 30f);
        SceneSends("vesk.settings;listSettings;STRING;");
        // The request is only noted during the call; the answer needs the step that follows.
        Assert.Empty(_scene.Texts);

        _world.Step(1 / 30f);

        Assert.Equal(2, _scene.Texts.Count);
        Assert.Equal(new Dictionary<string, string> { ["key"] = "FramesPerSecond", ["value"] = "30" }, Setting(_scene.Texts[0]));
        // The percent-encoding keeps "&" and ";"; the "+" arrives as a space, as the protocol has it.
        Assert.Equal(new Dictionary<string, string> { ["key"] = "Label", ["value"] = "a b&c;d e" }, Setting(_scene.Texts[1]));
        // The raw text shows that the sender does encode the plus, as %2B. It turns into a space
        // only when the message is read.
        Assert.Contains("value&a%20b%26c%3Bd%2Be&", _scene.Texts[1]);
    }

    /// <summary>
    /// Handler id and message id must both match exactly: the cases differ in the message id, in
    /// the handler id, and in letter case alone. Ignoring them is normal, so nothing is logged
    /// either.
    /// </summary>
    [Theory]
    [InlineData("vesk.settings;onSettingChange;STRING;")]
    [InlineData("other;listSettings;STRING;")]
    [InlineData("vesk.settings;listsettings;STRING;")]
    public void Other_messages_of_the_scene_get_no_answer(string text)
    {
        SceneSends(text);
        _world.Step(1 / 30f);
        Assert.Empty(_scene.Texts);
        Assert.Empty(_entries.Entries);
    }

    [Fact]
    public void A_text_that_is_not_a_message_is_logged_and_does_not_throw_into_the_scene()
    {
        SceneSends("no separators");
        var warning = Assert.Single(_entries.OfLevel(LogLevel.Warning));
        Assert.Contains("not a message", warning.Text);
    }

    [Fact]
    public void A_change_of_a_preference_is_sent_at_once_and_only_while_connected()
    {
        // 500 is above the maximum, so it is limited to 60 before it is sent.
        _preferences.Set("FramesPerSecond", "500");
        _world.Step(1 / 30f);
        Assert.Equal("60", Setting(Assert.Single(_scene.Texts))["value"]);

        // After disposal the change to 20 must leave the count at the one earlier message, and the
        // bridge must no longer know the phone's class.
        _phone.Dispose();
        _preferences.Set("FramesPerSecond", "20");
        _world.Step(1 / 30f);
        Assert.Single(_scene.Texts);
        Assert.False(_world.PhoneBridge.IsRegistered(EventsEndpoints.PhoneClass));
    }

    [Fact]
    public void A_preference_set_from_outside_changes_the_preference_itself_and_the_scene_gets_the_checked_value()
    {
        // The line is applied to the preference and not passed on: the scene gets a single message
        // with the limited 60, never the raw 500.
        _phone.ReceiveFromHost("vesk.settings;onSettingChange;PARAMETERS;key&FramesPerSecond&value&500&");
        _world.Step(1 / 30f);

        Assert.Equal("60", _preferences.Get("FramesPerSecond"));
        Assert.True(_preferences.HasUnsavedChanges);
        Assert.Equal("60", Setting(Assert.Single(_scene.Texts))["value"]);
    }

    /// <summary>
    /// Only a PARAMETERS message for vesk.settings and onSettingChange, with a defined key and a
    /// value, counts as a change. Each case breaks one of these conditions, so the line is
    /// forwarded unaltered and 30 stays.
    /// </summary>
    [Theory]
    [InlineData("vesk.settings;onSettingChange;PARAMETERS;key&Banner&value&hi&")]  // a key the package does not define
    [InlineData("vesk.settings;onSettingChange;PARAMETERS;key&FramesPerSecond&")]  // no value: the scene's hub says so
    [InlineData("vesk.settings;onSettingChange;STRING;key&FramesPerSecond&value&20&")]
    [InlineData("other;onSettingChange;PARAMETERS;key&FramesPerSecond&value&20&")]
    [InlineData("vesk.settings;listSettings;STRING;")]
    public void Other_lines_from_outside_go_to_the_scene_as_they_are_and_leave_the_preferences_alone(string line)
    {
        _phone.ReceiveFromHost(line);
        _world.Step(1 / 30f);

        Assert.Equal(line, Assert.Single(_scene.Texts));
        Assert.Equal("30", _preferences.Get("FramesPerSecond"));
        Assert.False(_preferences.HasUnsavedChanges);
    }
}
