// Scales the scene's wind, and the speed of chosen particle systems, by an integer setting: the
// value divided by baseValue (whole numbers, toward zero) multiplies the wind as it stood before
// this component's first frame. A value that arrives before that frame waits for it, so the
// initial wind is taken from the scene and not from an early value. Reads: Wind2D.Wind once, the
// setting's values.
using System.Numerics;
using Corvane.Engine.Particles;
using Corvane.Vesk.Settings;

public class SettingWind : IntegerSettingController
{
    /// <summary>The wind as it was before this component's first frame.</summary>
    public Vector2 initialWind;

    /// <summary>Particle systems whose speed follows the setting, in the order they are changed.</summary>
    public List<IParticleSpeedControl?>? affectedParticleSystems;

    /// <summary>The setting value that stands for the initial wind; 0 is refused.</summary>
    public int baseValue = 100;

    private bool _initialWindTaken;
    private int? _waitingValue;

    public override void OnSettingChange(string key, int value)
    {
        if (baseValue == 0)
            throw new InvalidOperationException($"SettingWind name={Name} baseValue==0: the value {value} cannot be scaled; the wind stays as it is");
        if (!_initialWindTaken)
        {
            _waitingValue = value;
            return;
        }
        Apply(value);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        initialWind = Wind2D.Wind;
        _initialWindTaken = true;
        if (_waitingValue is not int value) return;
        _waitingValue = null;
        OnSettingChange(SettingKey, value);
    }

    private void Apply(int value)
    {
        // In 64 bits: the one quotient that overflows 32 (int.MinValue / -1) is still a number.
        float multiplier = (long)value / baseValue;
        var newWind = initialWind * multiplier;
        if (!float.IsFinite(newWind.X) || !float.IsFinite(newWind.Y))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"SettingWind name={Name}: the value makes the wind too strong to be a number; the wind stays as it is");
        Wind2D.Wind = newWind;
        if (affectedParticleSystems is null) return;
        for (int i = 0; i < affectedParticleSystems.Count; i++)
        {
            var system = affectedParticleSystems[i]
                ?? throw new InvalidOperationException($"SettingWind name={Name} affectedParticleSystems[{i}]==NULL");
            system.SpeedModifierMultiplier = multiplier;
        }
    }
}
