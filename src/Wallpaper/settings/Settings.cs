// The settings hub: asks the phone's side for every preference when the scene starts, then hands
// each "onSettingChange" (a key and a value text) to the callbacks of that key, and after them to
// the global callbacks. It stores nothing and parses nothing; each controller parses its own value.
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Vesk.Settings;

public class Settings : Component
{
    public const string EVENTS_PROXY_HANDLER_ID = SettingsProtocol.HandlerId;

    public delegate void OnSettingChangeCallback(string key, string value);

    /// <summary>The callbacks of each setting key (compared exactly, letter case included).</summary>
    protected static readonly Dictionary<string, CallbackList<OnSettingChangeCallback>> onSettingChangeListeners = new(StringComparer.Ordinal);

    private static readonly CallbackList<OnSettingChangeCallback> onSettingChange = new();

    // Keys arrive from outside: a bounded memory of the unknown ones already reported.
    private const int RememberedUnknownKeys = 64;
    private static readonly OncePerName unknownKeys = new(RememberedUnknownKeys);

    /// <summary>Global callbacks: they see every setting, after the key's own callbacks.</summary>
    public static event OnSettingChangeCallback OnSettingChange
    {
        add => onSettingChange.Add(value);
        remove => onSettingChange.Remove(value);
    }

    protected EventsProxy.IEventsSender eventsSender => EventsProxy.GetSender(EVENTS_PROXY_HANDLER_ID);

    public static void RegisterListener(string key, OnSettingChangeCallback callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(callback);
        if (!onSettingChangeListeners.TryGetValue(key, out var list))
        {
            list = new CallbackList<OnSettingChangeCallback>();
            onSettingChangeListeners.Add(key, list);
        }
        list.Add(callback);
    }

    /// <summary>Removes the last equal callback of the key; the key's entry stays, possibly empty.</summary>
    public static void UnregisterListener(string key, OnSettingChangeCallback callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (onSettingChangeListeners.TryGetValue(key, out var list)) list.Remove(callback);
    }

    /// <summary>
    /// Empties the key callbacks and the global callbacks, as destroying a hub component does.
    /// Also the clean start of a test or of a player that reloads a package.
    /// </summary>
    public static void ClearListeners()
    {
        onSettingChangeListeners.Clear();
        onSettingChange.Clear();
        unknownKeys.Clear();
    }

    /// <summary>
    /// The hub's listener under "vesk.settings"; the sender is not used. A key that no callback at
    /// all receives is warned about once: usually a preference the package defines but the scene
    /// does not use, or a typing error in a script.
    /// </summary>
    public void OnEventListener(EventsProxyMessage message, EventsProxy.IEventsSender? sender)
    {
        if (message.GetMessageId() != SettingsProtocol.OnSettingChange) return;

        var parameters = message.GetDataParameters();
        var key = Require(parameters, SettingsProtocol.KeyParameter);
        var value = Require(parameters, SettingsProtocol.ValueParameter);

        bool known = onSettingChangeListeners.TryGetValue(key, out var list) && !list.IsEmpty;
        if (known)
            foreach (var callback in list!.Snapshot)
                callback(key, value);
        else if (onSettingChange.IsEmpty)
            WarnUnknownKey(key);
        foreach (var callback in onSettingChange.Snapshot)
            callback(key, value);
    }

    protected override void OnCreate() => EventsProxy.RegisterListener(EVENTS_PROXY_HANDLER_ID, OnEventListener);

    // Every controller registered in its creation step, which the whole scene ran before this.
    protected override void OnFirstFrame() => eventsSender.Send(SettingsProtocol.ListSettings, "");

    protected override void OnDestroying() => ClearListeners();

    private void WarnUnknownKey(string key)
    {
        var verdict = unknownKeys.See(key);
        if (verdict == OncePerName.Verdict.Silent) return;
        var line = $"Setting {LogText.Quote(key)} ignored: no setting controller of the scene listens to this key.";
        if (verdict == OncePerName.Verdict.Last) line += " Further unknown keys are not reported.";
        World.Log.Warning(line, SceneObject);
    }

    private static string Require(Dictionary<string, string> parameters, string name) =>
        parameters.TryGetValue(name, out var text)
            ? text
            : throw new FormatException($"A setting message needs a \"{name}\" parameter.");
}
