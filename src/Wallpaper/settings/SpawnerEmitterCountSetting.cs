// The number of spawned objects a user picks. It sets the emitter's intensity, as the intensity
// setting does, whatever its name says: scenes tuned with it expect that.
using Corvane.Spawner;

namespace Corvane.Vesk.Settings;

public class SpawnerEmitterCountSetting : NormalizedFloatSettingController
{
    public SpawnerEmitter? Emitter;

    public override void OnSettingChange(string key, float value) =>
        (Emitter ?? throw new NullReferenceException($"SpawnerEmitterCountSetting name={Name} Emitter==NULL")).Intensity = value;
}
