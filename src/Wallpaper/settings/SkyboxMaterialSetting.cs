// The skybox a user picks, by id from a list of materials the scene offers; the one it replaces is
// released once nothing else uses it.
using Corvane.Engine.Rendering;

namespace Corvane.Vesk.Settings;

public class SkyboxMaterialSetting : StringsSettingController
{
    public sealed class SkyboxMaterial
    {
        public string id = "";
        public Material? Material;
    }

    public List<SkyboxMaterial> Skyboxes = new();

    public override void OnSettingChange(string key, string[] value)
    {
        try
        {
            if (value.Length == 0) throw new FormatException("The skybox setting names no skybox.");
            var chosen = GetSkybox(value[0]) ?? throw new KeyNotFoundException($"No skybox has the id '{value[0]}'.");
            World.Skybox = chosen.Material;
            World.ReleaseUnusedAssets();
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException)
        {
            World.Log.Error(e, SceneObject);
        }
    }

    protected SkyboxMaterial? GetSkybox(string id)
    {
        foreach (var entry in Skyboxes)
            if (entry is not null && string.Equals(entry.id, id, StringComparison.Ordinal)) return entry;
        return null;
    }
}
