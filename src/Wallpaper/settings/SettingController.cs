// A component bound to one setting key: it registers with the settings hub in its creation step
// and receives that key's value text every time the phone's side reports it. The typed bases
// parse the text; concrete controllers apply the parsed value to the scene.
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Vesk.Settings;

public abstract class SettingController : Component
{
    /// <summary>
    /// The key listened to, read once at creation. A controller with a default key of its own sets
    /// it in its constructor; a key given by the scene replaces it, as in a freshly added component.
    /// </summary>
    public string SettingKey = "";

    protected override void OnCreate()
    {
        base.OnCreate();
        Settings.RegisterListener(SettingKey, OnSettingChange);
    }

    /// <summary>The key and the raw value text, as the hub delivers them.</summary>
    public abstract void OnSettingChange(string key, string value);

    /// <summary>
    /// Runs a parse-and-apply step; any error goes to the log as an error entry carrying it, and the
    /// value is dropped, so the last good value stays in effect. A value that does not parse, or
    /// that its hook refuses as malformed, is the phone's input and not a fault of the scene: it
    /// is logged as one readable line naming the key, the value and the reason.
    /// </summary>
    protected void ParseAndApply<T>(string key, string value, Func<string, T> parse, Action<string, T> apply)
    {
        T parsed;
        try
        {
            parsed = parse(value);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            LogRefused(key, value, e);
            return;
        }
        catch (Exception e)
        {
            World.Log.Error(e, SceneObject);
            return;
        }
        try
        {
            apply(key, parsed);
        }
        catch (FormatException e)
        {
            LogRefused(key, value, e);
        }
        catch (Exception e)
        {
            World.Log.Error(e, SceneObject);
        }
    }

    private void LogRefused(string key, string value, Exception e) =>
        World.Log.InputError($"Setting {LogText.Quote(key)} = {LogText.Quote(value)} ignored: {LogText.Reason(e)}", e, SceneObject);
}
