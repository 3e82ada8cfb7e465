/*
 * Feeds mutated text to the preference readers through the shared Fuzzer. Definitions may be
 * rejected, but only with InvalidDataException; stored values may raise no exception at all,
 * because the store has to cope with a damaged file itself. Whatever is read must also hold
 * together: defaults are already normalized, and values survive a save and a second load.
 */
using System.Text;
using Corvane.Engine.Diagnostics;
using Desktop.Tests.Preferences;
using Vesk.Desktop.Preferences;

namespace Desktop.Tests.Fuzz;

/// <summary>Mutated preference definitions and stored values against their readers.</summary>
[Trait("Category", "Fuzz")]
public sealed class PreferenceFuzzTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Definitions_read_or_fail_with_an_invalid_data_error()
    {
        Fuzzer.Run("preference-definitions", Fuzzer.Form.Text, input =>
        {
            var definitions = PreferenceDefinitions.Parse(Encoding.UTF8.GetString(input), "fuzzed.json");
            // Whatever was read is sound: every default is the canonical form of itself.
            foreach (var d in definitions.All)
            {
                // Normalizing a default must change nothing and report no problem.
                Assert.Equal(d.Default, d.Normalize(d.Default, out var problem));
                Assert.Null(problem);
            }
        }, e => e is InvalidDataException);
    }

    public static TheoryData<string> Layouts => ["package", "player"];

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Stored_values_load_without_an_error_escaping_and_what_is_read_is_written_back_whole(string layoutName)
    {
        // The theory passes names, and each is turned into its layout here, which also decides the
        // file name.
        var layout = layoutName == "player" ? PreferenceFileLayout.Player : PreferenceFileLayout.Package;
        var log = new Log();
        var entries = new MemoryLogSink();
        log.AddSink(entries);
        var folder = _folder.Combine("store");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, layout.FileName);
        Fuzzer.Run("preference-values", Fuzzer.Form.Text, input =>
        {
            // Inputs share one folder, so files left by the previous one, including a copy kept
            // aside, must go first.
            foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
            entries.Clear();
            File.WriteAllBytes(path, input);
            var store = new PreferenceStore(folder, log, layout);
            var values = store.Load();
            if (!File.Exists(path)) return; // kept aside as corrupt
            Assert.True(store.Save(values));
            // A fresh store has to read from disk, not from anything the first one remembers.
            var again = new PreferenceStore(folder, log, layout);
            // Sorted by key, since the order of entries does not matter.
            Assert.Equal(values.OrderBy(p => p.Key, StringComparer.Ordinal), again.Load().OrderBy(p => p.Key, StringComparer.Ordinal));
            // The second load must not have set aside the file that Save wrote.
            Assert.True(File.Exists(path));
        }, _ => false);
    }
}
