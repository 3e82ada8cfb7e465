// A switch that shows or hides a list of scene objects (their active flags follow the value).
using Corvane.Engine;

namespace Corvane.Vesk.Settings;

public class GameObjectVisibilitySetting : BooleanSettingController
{
    public List<SceneObject?>? Targets;

    public override void OnSettingChange(string key, bool value)
    {
        if (Targets is null)
        {
            World.Log.Warning("GameObjectVisibilitySettingController name=" + Name + " GameObj==NULL", SceneObject);
            return;
        }
        foreach (var target in Targets)
        {
            if (target is null) throw new NullReferenceException($"GameObjectVisibilitySetting name={Name}: a target is missing.");
            target.SetActive(value);
        }
    }
}
