/*
 * Supplies one concrete controller for each typed base class the scene tests use. Each override
 * appends the typed value to a list and ignores the key. The lists are never cleared, so their
 * length tells how often a value was delivered and their last entry is the newest. The test scene
 * names these classes as component types, so a renamed class must be renamed there too.
 */
using Corvane.Engine.Mathematics;
using Corvane.Vesk.Settings;

namespace Desktop.Tests.Phone;

// Concrete controllers that keep every typed value they are given, so a test can see what the
// scene made of the phone's messages.

public sealed class RecordedSwitch : BooleanSettingController
{
    public List<bool> Values { get; } = new();
    public override void OnSettingChange(string key, bool value) => Values.Add(value);
}

public sealed class RecordedInteger : IntegerSettingController
{
    public List<int> Values { get; } = new();
    public override void OnSettingChange(string key, int value) => Values.Add(value);
}

public sealed class RecordedNormalized : NormalizedFloatSettingController
{
    /// <summary>
    /// Holds values scaled to the preference's range: 75 in 0 to 100 is kept as 0.75.
    /// </summary>
    public List<float> Values { get; } = new();
    public override void OnSettingChange(string key, float value) => Values.Add(value);
}

public sealed class RecordedFloat : FloatSettingController
{
    public List<float> Values { get; } = new();
    public override void OnSettingChange(string key, float value) => Values.Add(value);
}

public sealed class RecordedColour : ColorSettingController
{
    public List<Color32> Values { get; } = new();
    public override void OnSettingChange(string key, Color32 value) => Values.Add(value);
}

public sealed class RecordedStrings : StringsSettingController
{
    public List<string[]> Values { get; } = new();
    public override void OnSettingChange(string key, string[] value) => Values.Add(value);
}
