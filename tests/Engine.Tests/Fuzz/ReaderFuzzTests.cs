/*
 * Feeds mutated scene files, manifests, images and sounds to their readers and requires each input
 * either to be read or to fail with the one exception type meant for bad data. Every test hands
 * Fuzzer.Run a corpus name, a form, an action that reads one input and a predicate that recognises
 * the permitted exception. The actions also check what was read, so a reader that accepts bad
 * input with an inconsistent result is caught too.
 */
using Corvane.Engine.Audio;
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Engine.Tests.Audio;
using Engine.Tests.Support;

namespace Engine.Tests.Fuzz;

/// <summary>Mutated scene files, package manifests, images and sounds against their readers.</summary>
[Trait("Category", "Fuzz")]
public sealed class ReaderFuzzTests : IDisposable
{
    private readonly TempFolder _package = new();

    public ReaderFuzzTests()
    {
        // Small stand-ins for every image the corpus scenes name, so reading them stays quick.
        foreach (var name in new[] { "leaf", "sky", "hills", "mountains", "trees", "gas_giant", "grid", "rocky", "stars" })
            _package.Write($"images/{name}.png", TestPng.Solid(4, 2, new Color32(1, 2, 3)));
    }

    public void Dispose() => _package.Dispose();

    [Fact]
    public void Scene_files_read_or_fail_with_a_scene_file_error()
    {
        var assets = new AssetStore(_package.Path);
        Fuzzer.Run("scene-files", Fuzzer.Form.Text, input =>
        {
            // A new runner for each input keeps objects of one scene out of the next; only the
            // asset store is shared.
            var runner = new HeadlessRunner();
            runner.World.Assets = assets;
            new SceneFileReader().Read(runner.World, "fuzzed.json", System.Text.Encoding.UTF8.GetString(input));
        }, e => e is SceneFileException);
    }

    [Fact]
    public void Package_manifests_load_or_fail_with_an_invalid_data_error()
    {
        var manifest = Path.Combine(_package.Path, WallpaperPackage.ManifestName);
        Fuzzer.Run("manifests", Fuzzer.Form.Text, input =>
        {
            File.WriteAllBytes(manifest, input);
            var package = WallpaperPackage.Load(_package.Path);
            Assert.NotEmpty(package.Scenes);
            // The separator is part of the prefix because a sibling folder whose name merely
            // begins with the package's name would otherwise pass.
            Assert.All(package.Scenes, s => Assert.StartsWith(_package.Path + Path.DirectorySeparatorChar, s));
            Assert.InRange(package.Pages, 1, 64);
        }, e => e is InvalidDataException);
    }

    [Fact]
    public void Images_decode_or_fail_with_an_invalid_data_error()
    {
        Fuzzer.Run("images", Fuzzer.Form.Binary, input =>
        {
            var texture = Texture.Decode(input, "fuzzed.png");
            // Four bytes for each pixel.
            Assert.Equal(texture.Width * texture.Height * 4, texture.Pixels.Length);
        }, e => e is InvalidDataException);
    }

    [Fact]
    public void Sounds_decode_or_fail_with_an_invalid_data_error_in_bounded_time_and_memory()
    {
        Fuzzer.Run("sounds", Fuzzer.Form.Binary, input =>
        {
            // The pages' checksums made again, so a change reaches the codec instead of failing a page's check.
            var file = TestOgg.FixChecksums(input);
            Exception? error = null;
            long allocated = 0;
            // On a thread of its own, so a decoder that spins fails the input instead of holding the run.
            var decoding = new Thread(() =>
            {
                // The counter covers only the calling thread, so both readings must be taken on
                // the decoding thread.
                long before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    var clip = AudioClip.Decode(file, "fuzzed");
                    // Widened to long first, so a huge frame count cannot overflow and match by
                    // accident.
                    Assert.Equal((long)clip.FrameCount * clip.Channels, clip.Samples.Length);
                }
                catch (Exception e)
                {
                    // Kept for the test's thread, since an exception escaping from this one would
                    // end the whole process.
                    error = e;
                }
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }) { IsBackground = true };
            decoding.Start();
            // Joining comes before the results are read, as the other thread writes both.
            if (!decoding.Join(TimeSpan.FromSeconds(10))) Assert.Fail("still decoding after 10 s");
            if (allocated > 64L * 1024 * 1024) Assert.Fail($"allocated {allocated} bytes");
            // Thrown again with its type and stack trace intact, so the predicate judges the
            // decoder's own exception.
            if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        }, e => e is InvalidDataException);
    }
}
