/*
 * Checks that several players can share one package's preference file without losing each other's
 * changes. The players are simulated in one process by separate stores over the same folder, so
 * they can learn of each other only through the file. A save merges the changed keys into what is
 * on disk, TakeStoredChanges brings the other side's values in and raises Changed, and the watch
 * tells when the file has been saved.
 */
using System.Text.Json;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Preferences;

namespace Desktop.Tests.Preferences;

/// <summary>Two players of one package (one per monitor) keep their values in the same file.</summary>
public sealed class SharedPreferencesFileTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly Log _log = new();
    private readonly MemoryLogSink _entries = new();

    private static readonly PreferenceDefinitions Definitions = PreferenceDefinitions.Parse("""
        { "preferences": [
          { "key": "FramesPerSecond", "kind": "integer", "title": "t", "min": 10, "max": 60, "default": 30 },
          { "key": "Mode", "kind": "list", "title": "t", "options": ["A", "B"], "default": "A" } ] }
        """, "p.json");

    public SharedPreferencesFileTests() => _log.AddSink(_entries);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Makes a new store on each call, so two callers share the folder but no store object.
    /// </summary>
    private PreferenceStore Store() => new(_folder.Combine("cfg", "pkg"), _log);

    [Fact]
    public void A_save_keeps_what_the_other_player_changed_since_this_one_read_the_file()
    {
        var left = new UserPreferences(Definitions, Store(), _log);
        // Both must be created before the first save, so that neither has seen the other's change
        // when it writes.
        var right = new UserPreferences(Definitions, Store(), _log);

        left.Set("FramesPerSecond", "45");
        left.SaveChanges();
        right.Set("Mode", "B");
        right.SaveChanges();
        // The left one saves again with nothing of the right one's in memory.
        left.Set("FramesPerSecond", "50");
        left.SaveChanges();

        var fresh = new UserPreferences(Definitions, Store(), _log);
        // The 50 is the left player's second save; "B" survives it although the left one never
        // read it.
        Assert.Equal([new("FramesPerSecond", "50"), new KeyValuePair<string, string>("Mode", "B")], fresh.Values);
        Assert.Empty(_entries.Entries);
    }

    [Fact]
    public void Values_the_other_player_stored_reach_this_one_unless_it_changed_them_itself()
    {
        var left = new UserPreferences(Definitions, Store(), _log);
        var right = new UserPreferences(Definitions, Store(), _log);
        var announced = new List<(string, string)>();
        right.Changed += (k, v) => announced.Add((k, v));
        right.TakeStoredChanges();
        Assert.Empty(announced);

        left.Set("FramesPerSecond", "45");
        left.Set("Mode", "B");
        left.SaveChanges();
        // Changed here and not written yet: this player's own value stands.
        right.Set("FramesPerSecond", "20");
        // Forgets what the right player's own Set may have announced, leaving only what comes from
        // the file.
        announced.Clear();
        right.TakeStoredChanges();

        // FramesPerSecond is 45 in the file but 20 here and unsaved, so it is neither replaced nor
        // announced.
        Assert.Equal([("Mode", "B")], announced);
        Assert.Equal(["20", "B"], right.Values.Select(v => v.Value));
        // Nothing new in the file: nothing is announced again.
        right.TakeStoredChanges();
        Assert.Single(announced);
    }

    [Fact]
    public void The_watch_says_once_that_another_player_saved()
    {
        using var watch = new PreferenceFileWatch(Store(), TimeSpan.FromMilliseconds(20));
        Thread.Sleep(100);
        Assert.False(watch.TakeChanged());

        Assert.True(Store().Save(new Dictionary<string, string> { ["Mode"] = "B" }));

        // The call that returns true also takes the signal, so the check after the pause must find
        // nothing.
        Assert.True(SpinWait.SpinUntil(watch.TakeChanged, TimeSpan.FromSeconds(5)));
        Thread.Sleep(100);
        Assert.False(watch.TakeChanged());
    }

    [Fact]
    public void Saves_of_several_players_at_once_lose_no_change()
    {
        const int players = 4, savesEach = 25;
        // Holds the threads until all four are ready, so that their saves really overlap.
        using var start = new Barrier(players);
        var threads = Enumerable.Range(0, players).Select(p => new Thread(() =>
        {
            var store = Store();
            start.SignalAndWait();
            for (int i = 0; i < savesEach; i++)
                Assert.True(store.Save(new Dictionary<string, string> { [$"p{p}.k{i}"] = $"{i}" }));
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        var stored = Store().Load();
        // Every save passes a single key of its own, so 4 x 25 = 100 entries remain only if each
        // save kept those already there.
        Assert.Equal(players * savesEach, stored.Count);
        Assert.Empty(Directory.GetFiles(Store().Folder, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(_entries.Entries);
    }

    [Fact]
    public void A_kept_value_written_leniently_is_written_back_as_plain_json_and_saving_goes_on()
    {
        Directory.CreateDirectory(Store().Folder);
        // Trailing commas and a comment are read leniently. "Old" and "Shape" have no definition,
        // so they are only carried along.
        File.WriteAllText(Store().Path, """
            { "values": {
                "Old": [1, 2,],
                "Shape": { "a": 1, /* by hand */ },
                "FramesPerSecond": "45",
            } }
            """);
        var preferences = new UserPreferences(Definitions, Store(), _log);

        // Two rounds, because the second save has to read back what the first one wrote.
        foreach (var rate in new[] { "50", "55" })
        {
            preferences.Set("FramesPerSecond", rate);
            preferences.SaveChanges();
            Assert.False(preferences.HasUnsavedChanges);
        }

        Assert.Empty(_entries.OfLevel(LogLevel.Error));
        // Parsing with the default options is itself a check: they reject comments and trailing
        // commas.
        using var written = JsonDocument.Parse(File.ReadAllText(Store().Path));
        var values = written.RootElement.GetProperty("values");
        Assert.Equal("55", values.GetProperty("FramesPerSecond").GetString());
        // Spaces and line breaks are removed so that indentation does not matter.
        Assert.Equal("[1,2]", values.GetProperty("Old").GetRawText().Replace(" ", "").Replace("\n", ""));
        Assert.Equal(1, values.GetProperty("Shape").GetProperty("a").GetInt32());
    }
}
