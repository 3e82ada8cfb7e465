// The particle size a user picks: each system's start size, scaled from the size it had at the
// first frame (both ends of a size range alike).
using Corvane.Engine.Particles;

namespace Corvane.Vesk.Settings;

public class ParticlesSystemParticleSizeSetting : ParticleSystemSettingBase
{
    [Corvane.Engine.NotEditable] public List<FloatRange>? baseSize;

    protected override bool HasBase => baseSize is not null;

    protected override void TakeBase(List<ParticleSystem?> systems) =>
        baseSize = systems.Select(s => s?.StartSize ?? default).ToList();

    protected override void Apply(int index, ParticleSystem system, float factor) =>
        system.StartSize = baseSize![index].Scaled(factor);

    protected override void LogWarning() =>
        World.Log.Warning("ParticleSystemIntensitySetting: targetParticeSystem==NULL, name=" + Name, SceneObject);
}
