/*
 * Checks the session options in two stages: PlayerOptions.Parse turns arguments into options, and
 * SessionStart.Prepare turns options and a package folder into a start. Both answer null with a
 * reason in the out parameter when they refuse. The parsing tests touch no session file, while the
 * Prepare tests record to or replay s.jsonl in a temporary folder and compare its header line,
 * through SessionLines, with the options that result.
 */
using Desktop.Tests.Preferences;
using Desktop.Tests.Scroll;
using Vesk.Desktop.CommandLine;
using Vesk.Desktop.Sessions;

namespace Desktop.Tests.Sessions;

/// <summary>The two session options on the command line, and what a start with either settles before any window opens.</summary>
public sealed class SessionOptionsTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Both_options_are_read()
    {
        // Having the error in the compared tuple puts its text in the failure message if Parse
        // returns null.
        var options = PlayerOptions.Parse(["pkg", "--record-session", "a.jsonl"], out var error);
        Assert.Equal(("a.jsonl", null, null), (options?.RecordSessionFile, options?.ReplayFile, error));
        Assert.Equal("b.jsonl", PlayerOptions.Parse(["--replay", "b.jsonl"], out _)?.ReplayFile);
    }

    [Theory]
    [InlineData("pkg --record-session a --replay b", "one at a time")]
    [InlineData("list.playlist.json --record-session a", "not of a playlist")]
    [InlineData("--replay a --desktop", "not with --desktop")]
    [InlineData("--replay a --listen", "leave out --listen")]
    [InlineData("--replay", "--replay needs a value")]
    public void Combinations_a_session_cannot_have_are_refused(string line, string reason)
    {
        // Splitting at spaces means no argument in a case can contain one; the lone "--replay"
        // becomes a single argument with nothing after it.
        Assert.Null(PlayerOptions.Parse(line.Split(' '), out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_recording_settles_its_seed_and_writes_it_with_the_package_and_window_first()
    {
        var package = Screenshots.Package("default");
        var path = _folder.Combine("s.jsonl");
        var start = SessionStart.Prepare(new PlayerOptions { RecordSessionFile = path, Width = 300, Height = 200 }, package, out var error);
        Assert.True(start is not null, error);
        // Ends the recording before its file is read back, and before the same path is recorded to
        // again below.
        start.Recorder!.Dispose();
        // No seed was given, so Prepare has to choose one; the header is compared with that
        // choice, not with a fixed number.
        Assert.NotNull(start.Options.Seed);
        var header = SessionLines.ReadHeader(File.ReadAllLines(path)[0]);
        Assert.Equal(("Cabin Valley", Path.GetFullPath(package), start.Options.Seed!.Value, 300, 200, "landscape"),
            (header.PackageName, header.PackageFolder, header.Seed, header.Width, header.Height, header.Orientation));

        // The command line's seed is the one used and written.
        var seeded = SessionStart.Prepare(new PlayerOptions { RecordSessionFile = path, Seed = -5 }, package, out _);
        seeded!.Recorder!.Dispose();
        Assert.Equal(-5, SessionLines.ReadHeader(File.ReadAllLines(path)[0]).Seed);
    }

    [Fact]
    public void A_replay_takes_the_files_seed_window_and_package_and_refuses_another_package()
    {
        var path = _folder.Combine("s.jsonl");
        var header = new SessionHeader(1, "Cabin Valley", Screenshots.Package("default"), 99, 320, 240);
        File.WriteAllText(path, SessionLines.Header(header) + "\n" + SessionLinesTests.Step + "\n");

        var start = SessionStart.Prepare(new PlayerOptions { ReplayFile = path, Seed = 1, FixedStep = 0.5f }, null, out var error);
        Assert.True(start is not null, error);
        // The file wins over the command line: seed 99 replaces 1, and the fixed step of 0.5 is
        // cleared. The package argument was null, so the folder can only come from the header.
        Assert.Equal((99, 320, 240, null, header.PackageFolder), (start.Options.Seed, start.Options.Width, start.Options.Height, start.Options.FixedStep, start.PackageFolder));
        Assert.NotNull(start.Replay);

        var snowfall = Screenshots.Package("snowfall");
        Assert.Null(SessionStart.Prepare(new PlayerOptions { ReplayFile = path, PackageFolder = snowfall }, snowfall, out error));
        Assert.Contains("was recorded with the package 'Cabin Valley'", error);
    }
}
