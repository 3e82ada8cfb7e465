// Before the window opens: a replay's file is read and checked against the package that plays
// (the file's own package folder when none is given), and takes over the seed and the window
// size; a recording settles the seed it will use (the command line's, the package's, or a fresh
// one, so the replay can start from the same) and opens its file. A problem is one line and the
// usage exit code, before anything has been shown.
using System.Security.Cryptography;
using Vesk.Desktop.CommandLine;

namespace Vesk.Desktop.Sessions;

internal sealed record SessionStartResult(PlayerOptions Options, string? PackageFolder, SessionRecorder? Recorder, SessionReplay? Replay);

internal static class SessionStart
{
    /// <summary>The options to run with and the recorder or replay; null with the reason in one line.</summary>
    public static SessionStartResult? Prepare(PlayerOptions options, string? packageFolder, out string? error)
    {
        error = null;
        if (options.ReplayFile is { } replayFile)
        {
            if (SessionFile.Read(replayFile, out error) is not { } recording) return null;
            var header = recording.Header;
            packageFolder = options.PackageFolder ?? header.PackageFolder;
            if (PlayerSession.LoadManifest(packageFolder, out var manifestError) is not { } package)
                return Fail($"the package of the session cannot be loaded from '{packageFolder}': {manifestError}", out error);
            if (package.Name != header.PackageName)
                return Fail($"{replayFile} was recorded with the package '{header.PackageName}', not '{package.Name}' ({packageFolder})", out error);
            options = options with { Seed = header.Seed, Width = header.Width, Height = header.Height, FixedStep = null };
            return new SessionStartResult(options, packageFolder, null, new SessionReplay(recording));
        }
        if (options.RecordSessionFile is { } recordFile)
        {
            if (packageFolder is null) return Fail("--record-session needs a package: the default one (wallpapers/default) was not found", out error);
            var package = PlayerSession.LoadManifest(packageFolder, out var manifestError);
            if (package is null) return Fail($"the package cannot be loaded: {manifestError}", out error);
            int seed = options.Seed ?? package.Seed ?? RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
            options = options with { Seed = seed };
            var header = new SessionHeader(SessionHeader.CurrentVersion, package.Name, Path.GetFullPath(packageFolder), seed, options.Width, options.Height);
            if (SessionRecorder.Create(recordFile, header, out error) is not { } recorder) return null;
            return new SessionStartResult(options, packageFolder, recorder, null);
        }
        return new SessionStartResult(options, packageFolder, null, null);
    }

    private static SessionStartResult? Fail(string reason, out string? error)
    {
        error = reason;
        return null;
    }
}
