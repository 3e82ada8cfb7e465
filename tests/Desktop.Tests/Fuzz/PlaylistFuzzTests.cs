using System.Text;
using Vesk.Desktop.Playlists;

namespace Desktop.Tests.Fuzz;

/// <summary>Mutated playlist files against the reader, and whatever it reads against the schedule.</summary>
[Trait("Category", "Fuzz")]
public sealed class PlaylistFuzzTests
{
    private static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0);

    [Fact]
    public void Playlists_read_or_fail_with_an_invalid_data_error_and_what_is_read_can_be_scheduled()
    {
        Fuzzer.Run("playlists", Fuzzer.Form.Text, input =>
        {
            var playlist = PlaylistFile.Parse("/fuzz/list.json", Encoding.UTF8.GetString(input));
            Assert.InRange(playlist.Items.Count, 1, PlaylistFile.MaxItems);
            Assert.InRange(playlist.CrossFadeSeconds, 0, PlaylistFile.MaxCrossFadeSeconds);
            Assert.All(playlist.Items, item => Assert.True(Path.IsPathFullyQualified(item.Package) && (item.Seconds is > 0 or null) && (item.Seconds is not null || item.Window is not null)));
            // A day of the schedule in steps of a few minutes, with next and previous among them.
            var schedule = new PlaylistSchedule(playlist, seed: 1);
            Assert.True(schedule.Start(Noon));
            for (int minute = 0; minute < 24 * 60; minute += 7)
            {
                var now = Noon.AddMinutes(minute);
                if (minute % 91 == 0) schedule.Step(minute % 2 == 0 ? 3 : -2, now);
                schedule.Advance(420, now);
                Assert.InRange(schedule.Current!.Value, 0, playlist.Items.Count - 1);
            }
        }, e => e is InvalidDataException);
    }
}
