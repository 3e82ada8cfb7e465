/*
 * Tests PackageWatch against a small real folder holding main.json and images/a.png. Most tests
 * turn off its own looking and give it a clock they move: Look notices what differs, and
 * TakeChange hands a change out once, after WriteSettling.SettleMilliseconds. The watch must exist
 * before the edit, because the folder as it was then is what later looks are measured against. The
 * last test instead uses the system's file events and real time, and counts the watched folders.
 */
using System.Runtime.Versioning;
using Desktop.Tests.Preferences;
using Vesk.Desktop.Watch;

namespace Desktop.Tests.Watch;

/// <summary>
/// The watch of a package folder driven by hand: the test looks at the folder (as the timer would)
/// and moves the clock, so what counts as a change is seen without waiting on anything.
/// </summary>
public sealed class PackageWatchTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    /// <summary>
    /// Milliseconds, read by the watch through a lambda, so raising this field also moves time for
    /// a watch already made.
    /// </summary>
    private long _now = 10_000;

    public PackageWatchTests()
    {
        File.WriteAllText(_folder.Combine("main.json"), "{}");
        Directory.CreateDirectory(_folder.Combine("images"));
        File.WriteAllText(_folder.Combine("images", "a.png"), "png");
    }

    public void Dispose() => _folder.Dispose();

    private PackageWatch Watch() => new(_folder.Path, out _, () => _now, bySelf: false);

    // Looks, lets the settling time pass, and says whether a change is taken.
    private bool ChangeTaken(PackageWatch watch)
    {
        // Look comes before the clock moves, so that the settling time of a change it finds is
        // counted from the old time and has just run out when TakeChange asks.
        watch.Look();
        _now += WriteSettling.SettleMilliseconds;
        return watch.TakeChange();
    }

    /// <summary>
    /// Each edit runs after the watch is made. The two writes to existing files also alter their
    /// length (2 to 17 characters, 3 to 7), so they don't differ by write time alone.
    /// </summary>
    public static TheoryData<string, Action<TemporaryFolder>> Changes => new()
    {
        { "a file written", f => File.WriteAllText(f.Combine("main.json"), "{ \"objects\": [] }") },
        { "a file in a folder written", f => File.AppendAllText(f.Combine("images", "a.png"), "more") },
        { "a file added", f => File.WriteAllText(f.Combine("b.json"), "{}") },
        { "a file deleted", f => File.Delete(f.Combine("images", "a.png")) },
        { "a folder deleted", f => Directory.Delete(f.Combine("images"), recursive: true) },
        { "a file renamed", f => File.Move(f.Combine("main.json"), f.Combine("scene.json")) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_taken_once_after_it_has_settled(string what, Action<TemporaryFolder> change)
    {
        using var watch = Watch();
        change(_folder);

        watch.Look();
        Assert.False(watch.TakeChange(), $"{what}: taken before it settled");
        _now += WriteSettling.SettleMilliseconds;
        Assert.True(watch.TakeChange(), $"{what}: not taken");
        // Looks again and lets another settling time pass, so a change found anew would show as
        // well as one not cleared.
        Assert.False(ChangeTaken(watch), $"{what}: taken twice");
    }

    [Fact]
    public void Nothing_changed_is_no_change_and_a_burst_that_ends_where_it_began_is_none_either()
    {
        using var watch = Watch();
        Assert.False(ChangeTaken(watch));

        var path = _folder.Combine("main.json");
        // Kept so the file can be put back exactly: the look below sees "{ }", the next one sees
        // the old text with the old time. With a new write time the file would not be back where
        // it began.
        var written = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, "{ }");
        watch.Look();
        File.WriteAllText(path, "{}");
        File.SetLastWriteTimeUtc(path, written);
        Assert.False(ChangeTaken(watch));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_file_replaced_by_a_link_is_a_change_and_the_link_is_not_followed()
    {
        var outside = new TemporaryFolder();
        try
        {
            for (int i = 0; i < 50; i++) File.WriteAllText(outside.Combine($"{i}.txt"), "x");
            using var watch = Watch();
            File.Delete(_folder.Combine("images", "a.png"));
            File.CreateSymbolicLink(_folder.Combine("images", "a.png"), outside.Combine("0.txt"));
            Directory.CreateSymbolicLink(_folder.Combine("elsewhere"), outside.Path);
            Assert.True(ChangeTaken(watch));

            // A change behind the link, outside the package, is none of the package's.
            File.WriteAllText(outside.Combine("0.txt"), "changed");
            // Tries both links: 0.txt is the target of images/a.png, and new.txt appears in the
            // folder behind elsewhere.
            File.WriteAllText(outside.Combine("new.txt"), "x");
            Assert.False(ChangeTaken(watch));
        }
        finally
        {
            outside.Dispose();
        }
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void Each_real_folder_gets_a_watcher_and_a_link_to_a_folder_outside_none()
    {
        var outside = new TemporaryFolder();
        try
        {
            // Following the link would add 41 folders: the outside one, twenty in it and one in
            // each of those. The link images/up leads back to the package, a loop for anything
            // that follows it.
            for (int i = 0; i < 20; i++) Directory.CreateDirectory(outside.Combine($"deep{i}", "deeper"));
            Directory.CreateSymbolicLink(_folder.Combine("elsewhere"), outside.Path);
            Directory.CreateSymbolicLink(_folder.Combine("images", "up"), _folder.Path);
            using var watch = new PackageWatch(_folder.Path, out var problem);
            Skip.If(problem is not null, $"the system's file events are not available here: {problem}");

            // The package's folder and images/.
            Assert.Equal(2, watch.WatchedFolders);
            Directory.CreateDirectory(_folder.Combine("sounds"));
            // Events arrive when the system delivers them, so this polls in real time, looking
            // again on each turn, and fails after 20 seconds.
            Assert.True(SpinWait.SpinUntil(() =>
            {
                watch.Look();
                return watch.WatchedFolders == 3;
            }, TimeSpan.FromSeconds(20)), $"{watch.WatchedFolders} folders are watched after sounds/ was made, not 3");
            // Deleting recursively removes the link images/up without going through it, so the
            // package folder and sounds/ remain.
            Directory.Delete(_folder.Combine("images"), recursive: true);
            Assert.True(SpinWait.SpinUntil(() =>
            {
                watch.Look();
                return watch.WatchedFolders == 2;
            }, TimeSpan.FromSeconds(20)), $"{watch.WatchedFolders} folders are watched after images/ was deleted, not 2");
        }
        finally
        {
            outside.Dispose();
        }
    }
}
