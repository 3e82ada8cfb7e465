// The audio source as scene files and code set it: its clip by package path (one clip shared by
// every source naming the file), its volume held to 0..1, play on start.
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Audio;

/// <summary>
/// xUnit makes a new instance for each test, so each one writes and deletes a package folder of its
/// own. The collection name keeps these tests from running at the same time as other classes that
/// carry it.
/// </summary>
[Collection("Static state")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly TempFolder _package = new();

    /// <summary>
    /// Four samples in the file, which is where the frame count of 4 checked below comes from.
    /// </summary>
    public AudioSourceTests() => _package.Write("sounds/tone.wav", TestWav.Pcm16([0.5f, 0.25f, -0.5f, 0f], rate: 8000));

    public void Dispose() => _package.Dispose();

    /// <summary>
    /// The fields are pasted into the scene as raw JSON, so a test can write values that no typed
    /// setter would let through. B names only the clip unless told otherwise, and so shows the
    /// defaults beside A.
    /// </summary>
    private HeadlessRunner Load(string fieldsA, string fieldsB = """{ "Clip": "sounds/tone.wav" }""")
    {
        var runner = new HeadlessRunner();
        // The store has to be in place before the scene is loaded, because clip paths are read
        // from it during the load.
        runner.World.Assets = new AssetStore(_package.Path);
        runner.LoadSceneText($$"""
            { "name": "Sounds", "objects": [
              { "name": "A", "components": [ { "type": "AudioSource", "fields": {{fieldsA}} } ] },
              { "name": "B", "components": [ { "type": "AudioSource", "fields": {{fieldsB}} } ] } ] }
            """);
        return runner;
    }

    private static AudioSource Source(HeadlessRunner runner, string name) => runner.World.FindActiveObject(name)!.FindComponent<AudioSource>()!;

    [Fact]
    public void A_scene_file_names_the_clip_by_package_path_and_sets_every_field()
    {
        var runner = Load("""{ "Clip": "sounds/tone.wav", "volume": 0.25, "Loop": true, "PlayOnStart": false }""");
        var a = Source(runner, "A");
        var b = Source(runner, "B");

        Assert.Equal((0.25f, true, false, false), (a.Volume, a.Loop, a.PlayOnStart, a.IsPlaying));
        // B's scene text sets no volume, loop or play on start, so these are the defaults, and it
        // is playing before any frame has been stepped.
        Assert.Equal((1f, false, true), (b.Volume, b.Loop, b.IsPlaying));
        Assert.Equal(4, a.Clip!.FrameCount);
        // The same object, not merely equal samples: two sources naming one file hold one clip.
        Assert.Same(a.Clip, b.Clip);
        Assert.Empty(runner.Errors);
    }

    [Theory]
    [InlineData("sounds/missing.wav", "missing.wav")]
    [InlineData("../outside.wav", "lies outside the package")]
    [InlineData("sounds/bad.wav", "is not a WAV or Ogg Vorbis file")]
    public void A_clip_that_cannot_be_read_stops_the_scene_with_the_reason(string path, string reason)
    {
        // Written for each row but named only by the last; the other two have to fail because of
        // their own paths.
        _package.Write("sounds/bad.wav", "not a sound");

        var error = Assert.ThrowsAny<Exception>(() => Load($$"""{ "Clip": "{{path}}" }"""));

        // The whole error text is searched, so the reason may sit in an inner exception.
        Assert.Contains(reason, error.ToString());
    }

    [Theory]
    [InlineData("5", 1f)]
    [InlineData("-2", 0f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("1e39", 1f)]
    public void A_scene_volume_out_of_range_is_held_to_0_to_1(string written, float volume)
    {
        HeadlessRunner runner;
        // 1e39 is past the largest float (about 3.4e38). It may load and be held to 1, or be
        // refused; the filter lets only that row take the second way, so an exception in another
        // row still fails.
        try
        {
            runner = Load($$"""{ "volume": {{written}} }""");
        }
        catch (Exception e) when (written == "1e39")
        {
            // A number past a float's range may be refused by the reader itself; the reason names the field.
            Assert.Contains("volume", e.ToString());
            return;
        }

        Assert.Equal(volume, Source(runner, "A").Volume);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void The_volume_set_from_code_is_clamped(float set, float expected)
    {
        var (world, _) = AudioScene.Make();
        var source = AudioScene.AddSource(world, null);

        source.Volume = set;

        Assert.Equal(expected, source.Volume);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_volume_that_is_not_a_number_is_refused_and_the_last_stays(float set)
    {
        var (world, _) = AudioScene.Make();
        // 0.4 is neither the default nor an end of the range, so a volume that was reset or
        // clamped would show.
        var source = AudioScene.AddSource(world, null, volume: 0.4f);

        // Infinity is refused too, not held to 1 as a finite 2 is.
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Volume = set);

        Assert.Equal(0.4f, source.Volume);
    }

    [Fact]
    public void A_source_without_a_clip_plays_silence_and_the_frame_goes_on()
    {
        var (world, mixer) = AudioScene.Make();
        AudioScene.AddSource(world, null);

        world.Step(1f / 30f);

        Assert.All(mixer.LastMix.ToArray(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_cloned_source_shares_the_clip_and_starts_on_its_own()
    {
        var (world, _) = AudioScene.Make();
        var source = AudioScene.AddSource(world, AudioScene.Level(0.5f, 1), volume: 0.5f, loop: true);
        // Moves the original a quarter of a second on, so a clone that copied the position would
        // not read 0 below.
        world.Step(0.25f);

        var clone = world.Clone(source.SceneObject).FindComponent<AudioSource>()!;

        Assert.Same(source.Clip, clone.Clip);
        Assert.Equal((0.5f, true, true), (clone.Volume, clone.Loop, clone.IsPlaying));
        Assert.Equal(0, clone.PlaybackSeconds);
    }
}
