namespace Desktop.Tests.Audio;

using System.Globalization;
using System.Text.RegularExpressions;
using Desktop.Tests.Player;
using Desktop.Tests.Preferences;
using Engine.Tests.Audio;

/// <summary>
/// The real player with a package whose one sound is an Ogg Vorbis file whose last page claims
/// 9.2e18 samples (its checksum made again): the claim that made the decoding library spin for
/// good, so the player drew no frame and ignored SIGTERM. The sound is refused in one line naming
/// it, the frames run, and SIGTERM ends the player.
/// </summary>
public sealed partial class HostileSoundWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TemporaryFolder _folder = new();

    public HostileSoundWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _folder.Dispose();

    [GeneratedRegex(@"Frames: (\d+) stepped, (\d+) drawn\.")]
    private static partial Regex Counts();

    private string HostilePackage()
    {
        var root = _folder.Combine("hostile");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "package.json"), """{ "name": "Hostile", "scenes": ["main.json"] }""");
        File.WriteAllBytes(Path.Combine(root, "claims.ogg"), TestOgg.WithGranule(TestOgg.Tone(), -1, 9_200_000_000_000_000_000));
        File.WriteAllText(Path.Combine(root, "main.json"), """
            { "name": "Hostile", "objects": [
              { "name": "Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
              { "name": "Speaker", "components": [ { "type": "AudioSource", "fields": { "Clip": "claims.ogg", "Loop": true } } ] } ] }
            """);
        return root;
    }

    [SkippableFact]
    public void A_sound_claiming_far_more_than_its_bytes_hold_is_refused_in_one_line_and_the_player_runs_its_frames()
    {
        var display = _display.Require();

        var result = PlayerProcess.Run(display, null, [HostilePackage(), "--size", "60x60", "--frames", "30", "--stats"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var refused = Assert.Single(result.ErrorLines, l => l.Contains("claims.ogg", StringComparison.Ordinal));
        Assert.Contains("The sound 'claims.ogg' could not be decoded: its page 3 claims 9200000000000000000 samples, but its data up to there holds 11264", refused);
        var counts = Counts().Match(result.StandardError);
        Assert.True(counts.Success, result.ToString());
        Assert.True(long.Parse(counts.Groups[1].Value, CultureInfo.InvariantCulture) >= 30, result.ToString());
    }

    [SkippableFact]
    public void A_player_with_such_a_sound_ends_on_SIGTERM()
    {
        var display = _display.Require();
        using var config = new TemporaryFolder();
        using var player = RunningPlayer.Start(PlayerProcess.StartInfo(display, null, config.Path, [HostilePackage(), "--size", "60x60"]));

        Assert.True(player.WaitForLog("The sound 'claims.ogg' could not be decoded", TimeSpan.FromSeconds(30)), "the sound was not refused\n" + player.LogSoFar);
        player.Signal("TERM");
        var result = player.WaitForExit();

        Assert.True(result.ExitCode == 0, result.ToString());
    }
}
