// The sound volume a user picks, as the volume of one audio source (0 to MaxValue maps to 0..1).
using Corvane.Engine.Audio;

namespace Corvane.Vesk.Settings;

public class AudioSourceVolumeSetting : NormalizedFloatSettingController
{
    public AudioSource? Source;

    public override void OnSettingChange(string key, float value) =>
        (Source ?? throw new NullReferenceException($"AudioSourceVolumeSetting name={Name} Source==NULL")).Volume = value;
}
