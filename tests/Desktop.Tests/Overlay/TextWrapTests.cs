using Vesk.Desktop.Overlay;

namespace Desktop.Tests.Overlay;

/// <summary>Log lines are wrapped to the window's width, never cut, so the reason at the end is read.</summary>
public sealed class TextWrapTests
{
    // One unit a character: widths are easy to reason about.
    private static List<string> Wrap(string text, float width)
    {
        var lines = new List<string>();
        TextWrap.Wrap(text, width, s => s.Length, lines);
        return lines;
    }

    [Theory]
    [InlineData("short", 10, new[] { "short" })]
    [InlineData("", 10, new[] { "" })]
    [InlineData("the scene cannot load: no such file", 12, new[] { "the scene", "cannot load:", "no such file" })]
    [InlineData("abcdefghijklmnop", 5, new[] { "abcde", "fghij", "klmno", "p" })]        // one word wider than the width
    [InlineData("ab averyveryverylongword cd", 8, new[] { "ab", "averyver", "yverylon", "gword cd" })]
    [InlineData("x    y", 3, new[] { "x", "y" })]                                         // spaces at a break are dropped
    [InlineData("wide", 0, new[] { "w", "i", "d", "e" })]                                // nothing fits: a character a line
    public void Lines_are_broken_at_spaces_and_inside_words_only_when_a_word_is_too_wide(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Wrap(text, width));
    }

    [Fact]
    public void Nothing_of_the_text_is_lost()
    {
        var text = string.Join(' ', Enumerable.Range(0, 300).Select(i => new string((char)('a' + i % 26), 1 + i % 17)));

        var lines = Wrap(text, 40);

        Assert.All(lines, l => Assert.InRange(l.Length, 1, 40));
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }
}
