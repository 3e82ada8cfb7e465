/*
 * Checks WavRecorder by writing interleaved stereo floats to a temporary file and decoding that
 * file again with AudioClip. The tests cover a finished recording, one read while it is still
 * open, samples outside the normal range and a path that cannot be opened. xUnit builds a new
 * instance for each test, so the folder and the log are not shared between them.
 */
namespace Desktop.Tests.Audio;

using Corvane.Engine.Audio;
using Corvane.Engine.Diagnostics;
using Desktop.Tests.Preferences;
using Vesk.Desktop.Audio;

public sealed class WavRecorderTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly Log _log = new();
    private readonly MemoryLogSink _entries = new();

    public WavRecorderTests() => _log.AddSink(_entries);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Lays the frames out as left, right, left, right: frame i sits at 2i and 2i + 1, so 1470
    /// frames make 2940 floats.
    /// </summary>
    private static float[] Frames(int count, Func<int, (float Left, float Right)> value)
    {
        var samples = new float[count * 2];
        for (int i = 0; i < count; i++) (samples[2 * i], samples[2 * i + 1]) = value(i);
        return samples;
    }

    [Fact]
    public void What_is_written_reads_back_as_the_same_stereo_sound()
    {
        var path = _folder.Combine("a.wav");
        var mix = Frames(1470, i => (MathF.Sin(i * 0.1f) * 0.5f, -0.25f));

        using (var recorder = WavRecorder.Create(path, _log))
        {
            recorder.Write(mix);
            recorder.Write(mix);
            recorder.Finish();
            Assert.Equal(2940.0 / AudioMixer.OutputRate, recorder.RecordedSeconds, 9);
        }

        var clip = AudioClip.Decode(File.ReadAllBytes(path), path);
        Assert.Equal((2, AudioMixer.OutputRate, 2940), (clip.Channels, clip.SampleRate, clip.FrameCount));
        // The offset of mix.Length skips the first write, so this compares the second one and
        // shows that it was appended, not written over the first.
        for (int i = 0; i < mix.Length; i++) Assert.Equal(mix[i], clip.Samples[mix.Length + i], 1e-4);
        Assert.Empty(_entries.Entries);
    }

    [Fact]
    public void Samples_past_full_scale_or_not_numbers_are_written_as_full_scale_or_silence()
    {
        var path = _folder.Combine("b.wav");
        using (var recorder = WavRecorder.Create(path, _log))
        {
            recorder.Write([2f, -3f, float.NaN, float.PositiveInfinity, 1f, -1f]);
            recorder.Finish();
        }

        var samples = AudioClip.Decode(File.ReadAllBytes(path), path).Samples;
        Assert.Equal(1f, samples[0], 1e-4);
        Assert.Equal(-1f, samples[1], 1e-4);
        // NaN has to become exact silence, so this comparison has no tolerance.
        Assert.Equal(0f, samples[2]);
        Assert.Equal(1f, samples[3], 1e-4);
        Assert.Equal(1f, samples[4], 1e-4);
        Assert.Equal(-1f, samples[5], 1e-4);
    }

    [Fact]
    public void A_recording_that_is_never_finished_is_still_readable_up_to_its_last_second()
    {
        var path = _folder.Combine("c.wav");
        var recorder = WavRecorder.Create(path, _log);
        var frame = Frames(1470, _ => (0.5f, 0.5f));
        // 45 writes of 1470 frames are 66150 frames, the 1.5 seconds expected after Dispose.
        for (int i = 0; i < 45; i++) recorder.Write(frame);

        // Read while the recorder still holds the file, as after a run that was killed.
        byte[] bytes;
        // FileShare.ReadWrite is needed because the recorder still has the file open for writing.
        using (var open = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) bytes = ReadAll(open);
        var clip = AudioClip.Decode(bytes, path);
        // The file may lag behind what was written, but by no more than half a second here.
        Assert.InRange(clip.DurationSeconds, 1.0, 1.5);
        recorder.Dispose();

        // Dispose alone, without Finish, must bring the readable length up to the full 1.5
        // seconds.
        Assert.Equal(1.5, AudioClip.Decode(File.ReadAllBytes(path), path).DurationSeconds, 3);
    }

    private static byte[] ReadAll(Stream s)
    {
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    [Fact]
    public void A_recording_into_a_folder_that_does_not_exist_cannot_be_started()
    {
        // ThrowsAny also accepts subclasses such as DirectoryNotFoundException.
        Assert.ThrowsAny<IOException>(() => WavRecorder.Create(_folder.Combine("missing", "x.wav"), _log));
    }
}
