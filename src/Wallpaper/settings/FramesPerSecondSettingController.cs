// The frame rate the user picks ("FramesPerSecond"): a whole number within MinFrameRate..MaxFrameRate
// (both included) becomes the engine's target frame rate; anything else, or a text that is not a
// number, gives DefaultFrameRate. The default applies from creation until the phone's value arrives.
using Corvane.Common;

namespace Corvane.Vesk.Settings;

public class FramesPerSecondSettingController : StringsSettingController
{
    public int MinFrameRate = 10;
    public int MaxFrameRate = 60;
    public int DefaultFrameRate = 30;

    /// <summary>Pacing by the frame rate needs the vertical-sync count at 0.</summary>
    public bool SetVSyncToZero = true;

    public FramesPerSecondSettingController() => SettingKey = "FramesPerSecond";

    protected override void OnCreate()
    {
        base.OnCreate();
        if (SetVSyncToZero) World.Clock.VSyncCount = 0;
        World.Clock.TargetFrameRate = DefaultFrameRate;
    }

    public override void OnSettingChange(string key, string[] value)
    {
        int rate;
        try
        {
            if (value.Length == 0) throw new FormatException("The frame rate setting holds no value.");
            rate = NeutralFormat.ParseInt(value[0]);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            World.Log.Error(e, SceneObject);
            World.Clock.TargetFrameRate = DefaultFrameRate;
            return;
        }
        setFrameRate(rate);
    }

    public void setFrameRate(int value) =>
        World.Clock.TargetFrameRate = value > MaxFrameRate || value < MinFrameRate ? DefaultFrameRate : value;
}
