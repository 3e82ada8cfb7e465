// A colour the user picks, set on one renderer's own material (its copy, so renderers sharing the
// material keep theirs) under a named colour property, "_Color" by default: the tint.
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;

namespace Corvane.Vesk.Settings;

public class MaterialColorSetting : ColorSettingController
{
    public Renderer? TargetRenderer;
    public string ColorPropertyName = "_Color";

    public override void OnSettingChange(string key, Color32 value)
    {
        if (TargetRenderer is null || TargetRenderer.IsDestroyed)
        {
            World.Log.Warning(Name + ": TargetRenderer==NULL", SceneObject);
            return;
        }
        TargetRenderer.Material.SetColor(ColorPropertyName, value.ToColor());
    }
}
