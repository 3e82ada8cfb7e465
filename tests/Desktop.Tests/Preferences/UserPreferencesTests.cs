/*
 * Exercises the way user preferences are loaded from a store on disk, changed in memory and saved
 * back, and what is logged when the stored file is wrong or unusable. A restart is acted out by
 * constructing a second preferences object over the same path, so a value counts as saved only
 * when it comes back through the file. Stored values are read during construction, so a test that
 * plants a file must write it before that. Set changes and announces a value at once, while
 * SaveChanges is what reaches the disk.
 */
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Preferences;

namespace Desktop.Tests.Preferences;

public sealed class UserPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the folder, the log and its
    /// entries start empty every time and exact counts of log lines can be asserted.
    /// </summary>
    private readonly TemporaryFolder _folder = new();
    private readonly Log _log = new();
    private readonly MemoryLogSink _entries = new();

    /// <summary>
    /// The order of the definitions matters: Values is expected to list its entries in this order.
    /// </summary>
    private static readonly PreferenceDefinitions Definitions = PreferenceDefinitions.Parse("""
        { "preferences": [
          { "key": "FramesPerSecond", "kind": "integer", "title": "t", "min": 10, "max": 60, "default": 30 },
          { "key": "Mode", "kind": "list", "title": "t", "options": ["A", "B"], "default": "A" },
          { "key": "Label", "kind": "text", "title": "t", "default": "hello" } ] }
        """, "p.json");

    public UserPreferencesTests() => _log.AddSink(_entries);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Gives a new store over the same path on each call, which lets a test ask for Path or Folder
    /// without holding the store under test. It does not create the folder, so tests that plant a
    /// file create it first.
    /// </summary>
    private PreferenceStore Store() => new(_folder.Combine("cfg", "pkg"), _log);

    [Fact]
    public void Values_survive_a_restart_and_only_changes_are_announced()
    {
        var first = new UserPreferences(Definitions, Store(), _log);
        var changes = new List<(string, string)>();
        first.Changed += (k, v) => changes.Add((k, v));

        Assert.Equal("45", first.Set("FramesPerSecond", "45"));
        Assert.Equal("B", first.Set("Mode", "B"));
        Assert.Equal("é & ; + ü", first.Set("Label", "é & ; + ü"));
        // Mode already is B, so this call must announce nothing; the list expected below holds one
        // entry for Mode, not two.
        first.Set("Mode", "B");

        Assert.Equal([("FramesPerSecond", "45"), ("Mode", "B"), ("Label", "é & ; + ü")], changes);
        // Announced at once, written when asked, so a dragged slider does not write every frame.
        Assert.True(first.HasUnsavedChanges);
        Assert.False(File.Exists(Store().Path));
        first.SaveChanges();
        Assert.False(first.HasUnsavedChanges);
        var second = new UserPreferences(Definitions, Store(), _log);
        // The accented letters and the & ; + signs must come back unchanged, so any escaping used
        // in the file has to be undone on reading.
        Assert.Equal([new("FramesPerSecond", "45"), new("Mode", "B"), new KeyValuePair<string, string>("Label", "é & ; + ü")], second.Values);
        // A temporary file used while saving must be gone once SaveChanges returns.
        Assert.Empty(Directory.GetFiles(Store().Folder, "*.tmp"));
        Assert.Empty(_entries.Entries);
    }

    /// <summary>
    /// double.Parse can accept Infinity and NaN, so a slider needs more than a successful parse to
    /// turn them away. The others fail by kind: a decimal comma, a word for an integer, a text that
    /// is no option, and 1 for a switch.
    /// </summary>
    [Theory]
    [InlineData("Volume", "Infinity")]
    [InlineData("Volume", "NaN")]
    [InlineData("Volume", "7,5")]
    [InlineData("FramesPerSecond", "fast")]
    [InlineData("Mode", "C")]
    [InlineData("Shadows", "1")]
    public void A_text_that_is_no_value_of_the_preference_is_refused_and_the_stored_choice_kept(string key, string text)
    {
        var definitions = PreferenceDefinitions.Parse("""
            { "preferences": [
              { "key": "Volume", "kind": "slider", "title": "t", "min": 0, "max": 100, "default": 50 },
              { "key": "FramesPerSecond", "kind": "integer", "title": "t", "min": 10, "max": 60, "default": 30 },
              { "key": "Mode", "kind": "list", "title": "t", "options": ["A", "B"], "default": "A" },
              { "key": "Shadows", "kind": "switch", "title": "t", "default": false } ] }
            """, "p.json");
        Directory.CreateDirectory(Store().Folder);
        // Each planted value differs from its default (77 against 50, 45 against 30, B against A,
        // True against false), so falling back to the default cannot pass for keeping the stored
        // choice.
        File.WriteAllText(Store().Path, """{ "values": { "Volume": "77", "FramesPerSecond": "45", "Mode": "B", "Shadows": "True" } }""");
        var preferences = new UserPreferences(definitions, Store(), _log);
        var stored = preferences.Get(key);
        preferences.Changed += (k, v) => Assert.Fail($"announced {k} = {v}");

        // Set returns the value in force after the call, which for a refused text is the old one.
        Assert.Equal(stored, preferences.Set(key, text));

        Assert.Equal(stored, preferences.Get(key));
        Assert.False(preferences.HasUnsavedChanges);
        // A single warning also shows that loading the four planted values logged none.
        Assert.Contains("refused", Assert.Single(_entries.OfLevel(LogLevel.Warning)).Text);
        // Nothing was saved, so a fresh load must still find the planted value.
        Assert.Equal(stored, new UserPreferences(definitions, Store(), _log).Get(key));
    }

    [Fact]
    public void Without_a_file_every_preference_has_its_default()
    {
        var preferences = new UserPreferences(Definitions, Store(), _log);
        Assert.Equal(["30", "A", "hello"], preferences.Values.Select(p => p.Value));
        // Loading the defaults must not create the file by itself.
        Assert.False(File.Exists(Store().Path));
    }

    [Fact]
    public void Stored_values_out_of_range_or_not_among_the_options_are_repaired_with_a_log_line()
    {
        Directory.CreateDirectory(Store().Folder);
        // 500 is a number above the maximum and is pulled to the nearest bound, 60. C has no
        // nearest option, so Mode falls back to its default, A. Removed has no definition at all.
        File.WriteAllText(Store().Path, """{ "values": { "FramesPerSecond": "500", "Mode": "C", "Removed": "kept" } }""");

        var preferences = new UserPreferences(Definitions, Store(), _log);

        Assert.Equal("60", preferences.Get("FramesPerSecond"));
        Assert.Equal("A", preferences.Get("Mode"));
        // Two repairs give two warnings; the undefined key Removed adds none.
        Assert.Equal(2, _entries.OfLevel(LogLevel.Warning).Count);
        Assert.Contains(_entries.Entries, e => e.Text.Contains("'FramesPerSecond'") && e.Text.Contains("500 is outside 10..60"));
        Assert.Contains(_entries.Entries, e => e.Text.Contains("'Mode'") && e.Text.Contains("'C' is not one of the options"));

        // A value the package no longer defines is carried over, not dropped, when others change.
        preferences.Set("Label", "x");
        preferences.SaveChanges();
        // The text searched for includes the space after the colon, so this check also depends on
        // how the JSON is laid out.
        Assert.Contains("\"Removed\": \"kept\"", File.ReadAllText(Store().Path));
    }

    /// <summary>
    /// Four ways for the whole file to be unusable: JSON that breaks off, an array at the root, an
    /// array where the values object belongs, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"values\": { \"FramesPerSecond\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"values\": [] }")]
    [InlineData("")]
    public void A_corrupt_file_is_reported_kept_aside_and_the_defaults_used(string content)
    {
        Directory.CreateDirectory(Store().Folder);
        File.WriteAllText(Store().Path, content);

        var preferences = new UserPreferences(Definitions, Store(), _log);

        Assert.Equal("30", preferences.Get("FramesPerSecond"));
        // The end of the name varies, hence the wildcard. Exactly one match means the file was set
        // aside once.
        var aside = Assert.Single(Directory.GetFiles(Store().Folder, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The bad file is moved rather than copied, which frees its path for the next save.
        Assert.False(File.Exists(Store().Path));
        var error = Assert.Single(_entries.OfLevel(LogLevel.Error));
        Assert.Contains("corrupt", error.Text);
        // The log line has to name the new path, or the user could not find the old content.
        Assert.Contains(aside, error.Text);

        // Writing afterwards makes a new good file and leaves the old one where it was put.
        preferences.Set("FramesPerSecond", "20");
        preferences.SaveChanges();
        Assert.Equal("20", new UserPreferences(Definitions, Store(), _log).Get("FramesPerSecond"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Numbers_and_switches_written_as_json_are_read_and_only_what_cannot_be_read_is_set_aside()
    {
        var definitions = PreferenceDefinitions.Parse("""
            { "preferences": [
              { "key": "FramesPerSecond", "kind": "integer", "title": "t", "min": 10, "max": 60, "default": 30 },
              { "key": "Speed", "kind": "slider", "title": "t", "min": 0, "max": 1, "step": 0.25, "default": 0.5 },
              { "key": "Shadows", "kind": "switch", "title": "t", "default": true },
              { "key": "Label", "kind": "text", "title": "t", "default": "hello" } ] }
            """, "p.json");
        Directory.CreateDirectory(Store().Folder);
        // Numbers and booleans stand here as JSON values, not as strings. Label holds an object
        // where a text is expected, and Old is a null under a key with no definition.
        File.WriteAllText(Store().Path, """{ "values": { "FramesPerSecond": 45, "Speed": 0.75, "Shadows": false, "Label": { "a": [1] }, "Old": null } }""");

        var preferences = new UserPreferences(definitions, Store(), _log);

        // Readable values become the usual text form, so the JSON false turns into False; Label,
        // being unreadable, shows its default.
        Assert.Equal(["45", "0.75", "False", "hello"], preferences.Values.Select(v => v.Value));
        Assert.Empty(Directory.GetFiles(Store().Folder, "preferences.json.corrupt-*"));
        Assert.Empty(_entries.OfLevel(LogLevel.Error));
        Assert.Equal(2, _entries.OfLevel(LogLevel.Warning).Count);
        Assert.Contains(_entries.Entries, e => e.Text.Contains("'Label' is an object"));

        // What could not be read stays in the file, beside the values written since.
        preferences.Set("FramesPerSecond", "50");
        preferences.SaveChanges();
        var written = File.ReadAllText(Store().Path);
        // FramesPerSecond was read as a JSON number but is written back as a string.
        Assert.Contains("\"FramesPerSecond\": \"50\"", written);
        Assert.Contains("\"Old\": null", written);
        // The nested value is checked by parsing, since its array may be spread over several lines
        // in the written text.
        using (var document = System.Text.Json.JsonDocument.Parse(written))
            Assert.Equal(1, document.RootElement.GetProperty("values").GetProperty("Label").GetProperty("a")[0].GetInt32());
        Assert.Equal("50", new UserPreferences(definitions, Store(), _log).Get("FramesPerSecond"));

        // A value set since replaces the one that could not be read.
        preferences.Set("Label", "new");
        preferences.SaveChanges();
        Assert.Equal("new", new UserPreferences(definitions, Store(), _log).Get("Label"));
    }

    [Fact]
    public void A_stored_file_that_is_a_named_pipe_is_not_waited_on_and_not_replaced()
    {
        var pipe = Engine.Tests.Support.NamedPipes.Make(Store().Path);
        // Opening a named pipe for reading normally blocks until a writer opens it, so a plain
        // read of this path could hang the test run.
        var preferences = Engine.Tests.Support.NamedPipes.WithoutWaiting(pipe, () => new UserPreferences(Definitions, Store(), _log));

        Assert.Equal("30", preferences.Get("FramesPerSecond"));
        // This must be checked before SaveChanges, which logs a further error and would break the
        // single match.
        Assert.Contains("a named pipe", Assert.Single(_entries.OfLevel(LogLevel.Error)).Text);
        preferences.Set("FramesPerSecond", "20");
        preferences.SaveChanges();
        // It could not be read, so it is not written over either: the change lasts for the session.
        Assert.Contains(_entries.OfLevel(LogLevel.Error), e => e.Text.Contains("is left as it is"));
        // Apart from the lock file, the pipe has to be the only entry: no new file, temporary file
        // or set-aside copy.
        Assert.Equal([pipe], Directory.GetFiles(Store().Folder).Where(f => f != Store().LockPath));
    }

    [Fact]
    public void A_store_that_cannot_be_written_keeps_the_change_in_memory_and_logs_it()
    {
        // A file where the folder should be: creating the folder fails whoever runs the test.
        var blocked = _folder.Combine("blocked");
        File.WriteAllText(blocked, "");
        var preferences = new UserPreferences(Definitions, new PreferenceStore(Path.Combine(blocked, "pkg"), _log), _log);

        Assert.Equal("45", preferences.Set("FramesPerSecond", "45"));
        // The failed write must not throw; it shows up in the log and in HasUnsavedChanges.
        preferences.SaveChanges();

        Assert.Equal("45", preferences.Get("FramesPerSecond"));
        Assert.Contains(_entries.OfLevel(LogLevel.Error), e => e.Text.Contains("cannot write"));
        // Still waiting to be written, so a later attempt (once the folder can be made) keeps it.
        Assert.True(preferences.HasUnsavedChanges);
    }

    [Fact]
    public void Unknown_keys_are_refused()
    {
        // With a null store the preferences work from their definitions alone. An unknown key
        // throws, unlike an unfit value for a known key, which is logged and refused.
        var preferences = new UserPreferences(Definitions, null, _log);
        Assert.Throws<KeyNotFoundException>(() => preferences.Set("Nope", "1"));
        Assert.Throws<KeyNotFoundException>(() => preferences.Get("Nope"));
    }
}
