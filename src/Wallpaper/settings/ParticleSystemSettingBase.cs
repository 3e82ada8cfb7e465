// What the two particle settings share: a list of particle systems, one base figure per system
// taken at the first frame, and a value from 0 to 100 turned into a factor of those figures by the
// intensity curve. A value that arrives before the first frame is kept and applied at it.
using Corvane.Common;
using Corvane.Engine.Particles;

namespace Corvane.Vesk.Settings;

public abstract class ParticleSystemSettingBase : IntegerSettingController
{
    public List<ParticleSystem?>? targetParticleSystem;

    private int? _early;

    protected abstract void TakeBase(List<ParticleSystem?> systems);

    protected abstract bool HasBase { get; }

    protected abstract void Apply(int index, ParticleSystem system, float factor);

    protected abstract void LogWarning();

    protected override void OnFirstFrame()
    {
        if (targetParticleSystem is not { Count: > 0 } systems)
        {
            LogWarning();
            return;
        }
        TakeBase(systems);
        if (_early is { } value)
        {
            _early = null;
            OnSettingChange(SettingKey, value);
        }
    }

    public override void OnSettingChange(string key, int value)
    {
        if (targetParticleSystem is not { Count: > 0 } systems)
        {
            LogWarning();
            return;
        }
        if (!HasBase)
        {
            _early = value;
            return;
        }
        float factor = NormilizedIntensityUtils.Get(Math.Clamp(value, 0, 100) / 100f);
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i] ?? throw new NullReferenceException($"{GetType().Name} name={Name}: particle system {i} is missing.");
            Apply(i, system, factor);
        }
    }
}
