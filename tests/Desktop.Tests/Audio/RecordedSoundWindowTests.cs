namespace Desktop.Tests.Audio;

using Corvane.Engine.Audio;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;

/// <summary>
/// The real player with --record-audio: a package whose one audio source loops a 440 Hz tone from
/// the start, at a volume the test chooses. What is recorded is what the player mixes, also on a
/// machine without a sound device.
/// </summary>
public sealed class RecordedSoundWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const int Frames = 45;

    // A step a float holds exactly, of 1378.125 sample frames at 44.1 kHz.
    private const float Step = 1f / 32f;

    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public RecordedSoundWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    private string MakePackage(string name, float volume)
    {
        var root = _folder.Combine(name);
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "package.json"), """{ "name": "Tone", "scenes": ["main.json"] }""");
        File.WriteAllBytes(Path.Combine(root, "tone.wav"), ToneWav.Make(440, 0.5, 22_050, 0.5));
        File.WriteAllText(Path.Combine(root, "main.json"), $$"""
            { "name": "Tone", "objects": [
              { "name": "Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
              { "name": "Speaker", "components": [
                { "type": "AudioSource", "fields": { "Clip": "tone.wav", "Loop": true, "volume": {{volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } } ] } ] }
            """);
        return root;
    }

    private (AudioClip Recording, PlayerProcess.Result Result) Record(float volume)
    {
        var display = _display.Require();
        var file = _folder.Combine($"sound-{volume}.wav");
        var result = PlayerProcess.Run(display, null,
            [MakePackage($"tone-{volume}", volume), "--size", "60x60", "--frames", Frames.ToString(), "--fixed-step", Step.ToString(System.Globalization.CultureInfo.InvariantCulture), "--record-audio", file]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(file), "no recording was written\n" + result);
        return (AudioClip.Decode(File.ReadAllBytes(file), file), result);
    }

    [SkippableFact]
    public void The_recording_holds_the_scene_time_of_sound_and_its_level_follows_the_volume()
    {
        var (loud, loudRun) = Record(1f);
        var (quiet, _) = Record(0.25f);

        Assert.Equal((2, AudioMixer.OutputRate), (loud.Channels, loud.SampleRate));
        // N frames are N steps of scene time, and the sound of exactly that (the step the loop makes
        // before its first frame takes none): 45 steps of 1378.125 sample frames, the fraction carried.
        Assert.Equal((int)(Frames * (double)Step * AudioMixer.OutputRate), loud.FrameCount);
        Assert.Equal(62_015, loud.FrameCount);
        double high = ToneWav.Rms(loud.Samples, 2, 0), low = ToneWav.Rms(quiet.Samples, 2, 0);
        Assert.Equal(0.5 / Math.Sqrt(2), high, 0.01);
        Assert.Equal(high, ToneWav.Rms(loud.Samples, 2, 1), 0.001);
        Assert.InRange(high / low, 3.9, 4.1);
        Assert.DoesNotContain(loudRun.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
        // Without a sound device the player says so once and plays on.
        Assert.True(loudRun.ErrorLines.Count(l => l.Contains("sound device", StringComparison.Ordinal)) <= 1, loudRun.ToString());
    }

    [SkippableFact]
    public void Without_a_sound_device_the_players_one_line_about_it_is_the_only_line()
    {
        var display = _display.Require();

        var result = PlayerProcess.Run(display, null, [MakePackage("quiet", 1f), "--size", "60x60", "--frames", "3"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        // None of the sound library's own lines (ALSA's, PipeWire's, OpenAL Soft's) come before it.
        Assert.All(result.ErrorLines, l => Assert.Matches("^(info|warning|error): ", l));
        Assert.True(result.ErrorLines.Count(l => l.Contains("No sound device", StringComparison.Ordinal)) <= 1, result.ToString());
    }

    [SkippableFact]
    public void A_recording_that_cannot_be_written_is_an_error_and_a_failed_run()
    {
        var display = _display.Require();
        var file = _folder.Combine("no-such-folder", "sound.wav");

        var result = PlayerProcess.Run(display, null, [MakePackage("tone", 1f), "--size", "60x60", "--frames", "3", "--record-audio", file]);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains(result.ErrorLines, l => l.StartsWith("error", StringComparison.Ordinal) && l.Contains("sound recording cannot be written", StringComparison.Ordinal));
    }
}
