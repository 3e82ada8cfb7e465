/*
 * Checks how SessionFile treats a session as a whole: a first line, then one line per step. Most
 * tests build the text from the valid Header and Step of SessionLinesTests and parse it from
 * memory; the last two go through Read and a path. A refusal gives null and an error, while a cut
 * last line gives a recording with a warning.
 */
using System.Text;
using Desktop.Tests.Preferences;
using Vesk.Desktop.Sessions;

namespace Desktop.Tests.Sessions;

/// <summary>A whole session file: a cut last line still replays what came before it; a bad line anywhere else refuses the file with its number.</summary>
public sealed class SessionFileTests : IDisposable
{
    private const string Header = SessionLinesTests.Header;
    private const string Step = SessionLinesTests.Step;
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The name is not opened; it is the prefix of the errors and warnings.
    /// </summary>
    private static SessionRecording? Parse(string text, out string? error) => SessionFile.Parse("s.jsonl", Encoding.UTF8.GetBytes(text), out error);

    [Fact]
    public void A_file_cut_in_its_last_line_keeps_every_whole_step_and_says_where_it_ends()
    {
        var recording = Parse($"{Header}\n{Step}\n{Step}\n{Step[..20]}", out var error);
        Assert.Null(error);
        Assert.Equal(2, recording!.Frames.Count);
        Assert.Equal("s.jsonl:4: the session file ends in the middle of a line; replayed the 2 whole steps before it", recording.Warning);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void A_whole_file_has_no_warning_whatever_its_line_ends(string newline)
    {
        var recording = Parse($"{Header}{newline}{Step}{newline}{Step}{newline}", out var error);
        Assert.Null(error);
        Assert.Equal((2, null), (recording!.Frames.Count, recording.Warning));
    }

    [Fact]
    public void A_last_step_without_its_line_break_but_whole_is_replayed()
    {
        // A missing line break alone does not make a cut: the last line is complete JSON and
        // counts as a step.
        var recording = Parse($"{Header}\n{Step}", out _);
        Assert.Equal((1, null), (recording!.Frames.Count, recording.Warning));
    }

    /// <summary>
    /// An empty line is refused like any other bad one. In the {BIG} row the bad step is the last
    /// line, but it has its line break and is whole JSON, so it is refused and not taken for a cut.
    /// </summary>
    [Theory]
    [InlineData("{H}\n{S}\n{\"t\":\n{S}\n", "s.jsonl:3: the line is not JSON")]
    [InlineData("{H}\n{S}\n\n{S}\n", "s.jsonl:3: the line is not JSON")]
    [InlineData("{H}\n{S}\n{S}\n{BIG}\n", "s.jsonl:4: \"t\"")]
    [InlineData("{\"vesk-session\":9}\n{S}\n", "s.jsonl:1: the session was recorded in format 9")]
    [InlineData("", "s.jsonl: the session file is empty")]
    [InlineData("hello\n", "s.jsonl:1: the line is not JSON")]
    public void A_file_with_a_bad_line_before_its_end_is_refused_with_the_line_number(string template, string reason)
    {
        var text = template.Replace("{H}", Header).Replace("{S}", Step).Replace("{BIG}", Step.Replace("0.016", "1e300"));
        Assert.Null(Parse(text, out var error));
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void A_file_larger_than_any_recording_is_refused_before_it_is_read()
    {
        var path = _folder.Combine("huge.jsonl");
        // SetLength gives the file its size, one byte over the limit, without the test writing any
        // content.
        using (var stream = File.Create(path)) stream.SetLength(SessionFile.MaxBytes + 1);
        Assert.Null(SessionFile.Read(path, out var error));
        Assert.Contains("more than", error);
    }

    [Fact]
    public void A_file_that_is_not_there_is_named()
    {
        Assert.Null(SessionFile.Read(_folder.Combine("nowhere.jsonl"), out var error));
        Assert.Contains("does not exist", error);
    }
}
