// The spawn rate a user picks, as the normalised intensity of one emitter.
using Corvane.Spawner;

namespace Corvane.Vesk.Settings;

public class SpawnerEmitterIntensitySetting : NormalizedFloatSettingController
{
    public SpawnerEmitter? Emitter;

    public override void OnSettingChange(string key, float value) =>
        (Emitter ?? throw new NullReferenceException($"SpawnerEmitterIntensitySetting name={Name} Emitter==NULL")).Intensity = value;
}
