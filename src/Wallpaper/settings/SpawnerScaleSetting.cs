// The size of spawned objects a user picks: the scale configurator's factor, read at its next spawn.
using Corvane.Spawner;

namespace Corvane.Vesk.Settings;

public class SpawnerScaleSetting : NormalizedFloatSettingController
{
    public SpawnerRandomScale? Scale;

    public override void OnSettingChange(string key, float value) =>
        (Scale ?? throw new NullReferenceException($"SpawnerScaleSetting name={Name} Scale==NULL")).ScaleFactor = value;
}
