// The amount of particles a user picks: each system's emission rate, scaled from the rate it had at
// the first frame.
using Corvane.Engine.Particles;

namespace Corvane.Vesk.Settings;

public class ParticleSystemIntensitySetting : ParticleSystemSettingBase
{
    [Corvane.Engine.NotEditable] public List<float>? baseIntensity;

    protected override bool HasBase => baseIntensity is not null;

    protected override void TakeBase(List<ParticleSystem?> systems) =>
        baseIntensity = systems.Select(s => s?.EmissionRate ?? 0f).ToList();

    protected override void Apply(int index, ParticleSystem system, float factor) =>
        system.EmissionRate = baseIntensity![index] * factor;

    protected override void LogWarning() =>
        World.Log.Warning("ParticleSystemIntensitySetting: targetParticeSystem==NULL", SceneObject);
}
