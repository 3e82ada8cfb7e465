/*
 * Test doubles for the typed setting controllers. Each probe derives from one typed base, and its
 * override of the typed OnSettingChange hands the parsed value to Probe.Record, which stores it in
 * that probe's Values or throws when FailInHook is set. Through IProbe a test can see what a base
 * made of a text, and whether it called the hook at all, without knowing the value's type.
 */
using Corvane.Engine.Mathematics;
using Corvane.Vesk.Settings;

namespace Wallpaper.Tests.SettingsTests;

/// <summary>A controller that keeps every typed value its base handed it, and optionally fails.</summary>
internal interface IProbe
{
    /// <summary>
    /// Values are boxed so that one list type serves every probe. Arrival order is kept and
    /// repeated values are not merged.
    /// </summary>
    List<object> Values { get; }
    bool FailInHook { get; set; }
}

internal static class Probe
{
    public static void Record(IProbe probe, object value)
    {
        // Throws before storing, so a failed call leaves Values as it was; the exception passes
        // through the override to the base that called it.
        if (probe.FailInHook) throw new InvalidOperationException("hook failed");
        probe.Values.Add(value);
    }
}

internal sealed class BooleanProbe : BooleanSettingController, IProbe
{
    public List<object> Values { get; } = new();
    public bool FailInHook { get; set; }
    public override void OnSettingChange(string key, bool value) => Probe.Record(this, value);
}

internal sealed class IntegerProbe : IntegerSettingController, IProbe
{
    public List<object> Values { get; } = new();
    public bool FailInHook { get; set; }
    public override void OnSettingChange(string key, int value) => Probe.Record(this, value);
}

internal sealed class LongProbe : LongSettingController, IProbe
{
    public List<object> Values { get; } = new();
    public bool FailInHook { get; set; }
    public override void OnSettingChange(string key, long value) => Probe.Record(this, value);
}

internal sealed class FloatProbe : FloatSettingController, IProbe
{
    public List<object> Values { get; } = new();
    public bool FailInHook { get; set; }
    public override void OnSettingChange(string key, float value) => Probe.Record(this, value);
}

internal sealed class NormalizedProbe : NormalizedFloatSettingController, IProbe
{
    public List<object> Values { get; } = new();
    public bool FailInHook { get; set; }
    /// <summary>
    /// The base has already scaled and clamped the value: 150 with a MaxValue of 100 arrives as 1.
    /// </summary>
    public override void OnSettingChange(string key, float value) => Probe.Record(this, value);
}

internal sealed class SignedProbe : NormalizedFloatWithSignSettingController, IProbe
{
    public List<object> Values { get; } = new();
    public bool FailInHook { get; set; }
    /// <summary>
    /// The sign survives the scaling: with a MaxValue of 100, -50 arrives as -0.5 and -300 as -1.
    /// </summary>
    public override void OnSettingChange(string key, float value) => Probe.Record(this, value);
}

internal sealed class ColorProbe : ColorSettingController, IProbe
{
    public List<object> Values { get; } = new();
    public bool FailInHook { get; set; }
    public override void OnSettingChange(string key, Color32 value) => Probe.Record(this, value);
}

internal sealed class StringsProbe : StringsSettingController, IProbe
{
    public List<object> Values { get; } = new();
    public bool FailInHook { get; set; }
    public override void OnSettingChange(string key, string[] value) => Probe.Record(this, value);
}

/// <summary>A controller with a default key of its own, as the scene appliers have.</summary>
internal sealed class KeyedProbe : IntegerSettingController, IProbe
{
    /// <summary>
    /// Set in the constructor, so it is in place before the creation step reads the key; a key
    /// assigned while the object is still inactive replaces it.
    /// </summary>
    public KeyedProbe() => SettingKey = "FramesPerSecond";

    public List<object> Values { get; } = new();
    public bool FailInHook { get; set; }
    public override void OnSettingChange(string key, int value) => Probe.Record(this, value);
}
