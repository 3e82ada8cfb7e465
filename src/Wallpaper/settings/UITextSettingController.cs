// Shows a setting's raw value text in a user-interface text element of the scene.
using Corvane.Engine.Rendering;

namespace Corvane.Vesk.Settings;

public class UITextSettingController : SettingController
{
    /// <summary>The text element to write; set in the scene.</summary>
    public TextElement? TextComponent;

    public override void OnSettingChange(string key, string value)
    {
        // A destroyed element counts as missing: writing to it would show nothing.
        if (TextComponent is null || TextComponent.IsDestroyed)
        {
            World.Log.Warning("UITextSettingController name=" + Name + " TextComponent==NULL", SceneObject);
            return;
        }
        TextComponent.Text = value;
    }
}
