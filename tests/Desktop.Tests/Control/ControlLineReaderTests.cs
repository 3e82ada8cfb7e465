/*
 * Feeds text from memory through the line reader and checks how it splits lines, applies its bound
 * and recovers after a line that is too long. Every test goes through ReadAll, which calls Read
 * until it reports End and collects status, text and length of each line before that.
 */
using System.Text;
using Vesk.Desktop.Control;

namespace Desktop.Tests.Control;

public class ControlLineReaderTests
{
    private static List<(LineStatus Status, string Line, long Length)> ReadAll(string text, int max)
    {
        var reader = new ControlLineReader(new MemoryStream(Encoding.UTF8.GetBytes(text)), max);
        var result = new List<(LineStatus, string, long)>();
        while (reader.Read(out var line, out var length) is var status && status != LineStatus.End) result.Add((status, line, length));
        return result;
    }

    [Theory]
    [InlineData("a\nb\n", new[] { "a", "b" })]
    [InlineData("a\r\nb", new[] { "a", "b" })]
    [InlineData("\n\n", new[] { "", "" })]
    [InlineData("é€\n", new[] { "é€" })]
    [InlineData("", new string[0])]
    public void Splits_lines_at_newlines_and_keeps_an_unterminated_last_line(string text, string[] expected)
    {
        var lines = ReadAll(text, 64);
        Assert.All(lines, l => Assert.Equal(LineStatus.Line, l.Status));
        Assert.Equal(expected, lines.Select(l => l.Line));
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(9, false)]
    public void The_bound_is_on_the_text_of_the_line(int length, bool accepted)
    {
        // The same bound must hold for a line ended by LF, by CRLF or by the end of the stream:
        // eight characters plus CRLF are ten bytes and still fit a bound of 8.
        foreach (var (end, next) in new[] { ("\n", "ok\n"), ("\r\n", "ok\r\n"), ("", "") })
        {
            var lines = ReadAll(new string('x', length) + end + next, 8);
            Assert.Equal(accepted ? LineStatus.Line : LineStatus.TooLong, lines[0].Status);
            // For a refused line only a lower limit is checked, so the reader may count part of
            // the line ending in its length.
            Assert.True(accepted ? lines[0].Length == length : lines[0].Length >= length);
            if (next.Length > 0) Assert.Equal((LineStatus.Line, "ok", 2L), lines[1]);
            Assert.Equal(next.Length > 0 ? 2 : 1, lines.Count);
        }
    }

    [Fact]
    public void A_line_over_the_bound_spanning_many_reads_is_skipped_whole_and_the_next_line_is_intact()
    {
        // Far longer than the reader's chunk and its bound, so skipping has to cross many reads.
        var huge = new string('y', 200_000);
        var lines = ReadAll($"first\n{huge}\nsecond\n", 64 * 1024);

        Assert.Equal([LineStatus.Line, LineStatus.TooLong, LineStatus.Line], lines.Select(l => l.Status));
        // The reported length covers the skipped text too, 200,000 against a bound of 65,536, not
        // just the part read before the bound was hit.
        Assert.Equal(200_000, lines[1].Length);
        Assert.Equal("second", lines[2].Line);
    }
}
