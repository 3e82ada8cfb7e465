using Vesk.Desktop.Preview;

namespace Desktop.Tests.Preview;

/// <summary>Progress where nobody watches a terminal is a short log: at most one line for each tenth, ending at 100 %.</summary>
public sealed class PreviewProgressTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    [InlineData(1800, 10)]
    public void Without_a_terminal_each_tenth_is_one_line(int total, int lines)
    {
        var text = new StringWriter();
        var progress = new PreviewProgress(text, terminal: false, total);
        for (int i = 1; i <= total; i++) progress.Frame(i);

        var written = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(lines, written.Length);
        var percents = written.Select(l => int.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(percents.Order().Distinct(), percents);
        Assert.Equal($"vesk preview: 100 % ({total}/{total} frames)", written[^1]);
    }

    [Fact]
    public void On_a_terminal_one_bar_is_redrawn_in_place_and_ended_once()
    {
        var text = new StringWriter();
        var progress = new PreviewProgress(text, terminal: true, 300);
        for (int i = 1; i <= 300; i++) progress.Frame(i);

        var written = text.ToString();
        Assert.Single(written.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith("] 300/300 frames" + Environment.NewLine, written);
        // Redrawn only when the bar grows: empty and 30 cells more, not 300 frames.
        Assert.Equal(31, written.Count(c => c == '\r'));
    }
}
