// Scales a list of objects by the user's value through the intensity curve. The factor always
// applies to the scales the objects had at their first frame, so repeated values never compound;
// a value that arrives before that first frame is kept and applied once those scales are taken.
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Vesk.Settings;

public class ScaleSetting : NormalizedFloatSettingController
{
    public List<Transform?>? targets;

    [NotEditable] public List<Vector3>? initialScales;

    private float? _early;

    public override void OnSettingChange(string key, float value)
    {
        // Without targets the scales are never taken, so a value kept for later would be lost
        // without a word: every value fails here instead, and the base logs it.
        var list = Targets();
        if (initialScales is null)
        {
            _early = value;
            return;
        }
        float factor = NormilizedIntensityUtils.Get(value);
        for (int j = 0; j < list.Count; j++)
        {
            var target = list[j] ?? throw new NullReferenceException($"ScaleSetting name={Name}: target {j} is missing.");
            target.LocalScale = initialScales[j] * factor;
        }
    }

    protected override void OnFirstFrame() => TakeInitialScales();

    /// <summary>Takes the targets' scales; a value that came earlier is applied to them now.</summary>
    protected virtual void TakeInitialScales()
    {
        var list = Targets();
        initialScales = new List<Vector3>(list.Count);
        foreach (var t in list) initialScales.Add(t?.LocalScale ?? Vector3.One);
        if (_early is { } value)
        {
            _early = null;
            OnSettingChange(SettingKey, value);
        }
    }

    private List<Transform?> Targets() =>
        targets ?? throw new NullReferenceException($"ScaleSetting name={Name} targets==NULL");
}
