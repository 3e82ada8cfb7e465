/*
 * Checks the JSON that RunStateReport.Json builds from a running status, a rate of 30, default
 * frame times and optional facts about the player. Answer does the building and parsing for each
 * test, which then looks at single fields. A fact that was not given must leave its field out
 * altogether, not put a null there.
 */
using System.Text.Json;
using Vesk.Desktop.RunState;

namespace Desktop.Tests.RunState;

/// <summary>The state query's answer tells the package and, with a playlist, the file and the item's place in it.</summary>
public sealed class RunStateReportTests
{
    /// <summary>
    /// Clone gives an element with memory of its own, which stays readable without the document it
    /// was parsed from.
    /// </summary>
    private static JsonElement Answer(PlayerFacts? facts) =>
        JsonDocument.Parse(RunStateReport.Json(RunStatus.From(RunReasons.None), 30, default, facts)).RootElement.Clone();

    [Fact]
    public void With_a_playlist_the_answer_holds_its_file_the_items_place_and_the_count()
    {
        var facts = new PlayerFacts("Snowfall", "/w/snowfall", () => null) { Playlist = new PlaylistPosition("/home/me/evening.json", 1, 3) };

        var answer = Answer(facts);

        Assert.Equal("Snowfall", answer.GetProperty("package").GetProperty("name").GetString());
        var playlist = answer.GetProperty("playlist");
        Assert.Equal("/home/me/evening.json", playlist.GetProperty("file").GetString());
        Assert.Equal(1, playlist.GetProperty("index").GetInt32());
        Assert.Equal(3, playlist.GetProperty("count").GetInt32());
    }

    [Fact]
    public void Without_a_playlist_there_is_no_playlist_field()
    {
        Assert.False(Answer(new PlayerFacts("Snowfall", "/w/snowfall", () => null)).TryGetProperty("playlist", out _));
        Assert.False(Answer(null).TryGetProperty("package", out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_answer_tells_whether_the_sound_is_muted_as_it_is_when_asked(bool muted)
    {
        // The value is turned round after the facts are built: for muted true, now is false at
        // first and true when asked. A report that used the earlier value would answer false and
        // fail.
        bool now = !muted;
        var facts = new PlayerFacts("Snowfall", "/w/snowfall", () => null) { Muted = () => now };
        now = muted;

        Assert.Equal(muted, Answer(facts).GetProperty("muted").GetBoolean());
        Assert.False(Answer(new PlayerFacts("Snowfall", "/w/snowfall", () => null)).TryGetProperty("muted", out _));
    }
}
