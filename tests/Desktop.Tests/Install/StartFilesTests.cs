/*
 * Checks the quoting functions of StartFiles without an install. The shell form is tried on a real
 * /bin/sh, while the unit and desktop entry forms are compared with the expected text, since each
 * format has its own escapes.
 */
using System.Diagnostics;
using Vesk.Desktop.Install;

namespace Desktop.Tests.Install;

/// <summary>Each start file's quoting keeps a hostile word one word, expanding nothing.</summary>
public sealed class StartFilesTests
{
    /// <summary>
    /// Used by the shell test alone; the empty word is there because it must be quoted too.
    /// </summary>
    public static TheoryData<string> HostileWords => new()
    {
        "plain",
        "two words",
        "it's",
        "$HOME and ${PATH} and $(id)",
        "`id`",
        "back\\slash \\n",
        "quote \" here",
        "100% %h %%",
        "; rm -rf ~ ;",
        "*?[a]",
        "",
    };

    /// <summary>
    /// printf with '%s' adds no line end, so the output must equal the word exactly; anything
    /// expanded or split would show.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileWords))]
    public void The_launcher_words_reach_the_program_as_they_were(string word)
    {
        var info = new ProcessStartInfo("/bin/sh", ["-c", $"printf '%s' {StartFiles.ShellWord(word)}"]) { RedirectStandardOutput = true };
        using var shell = Process.Start(info)!;
        var said = shell.StandardOutput.ReadToEnd();
        Assert.True(shell.WaitForExit(10_000));
        Assert.Equal(word, said);
    }

    /// <summary>
    /// Doubling % and $ makes systemd read them as plain signs: $HOME is written $$HOME.
    /// </summary>
    [Theory]
    [InlineData("two words", "\"two words\"")]
    [InlineData("$HOME", "\"$$HOME\"")]
    [InlineData("100% %h", "\"100%% %%h\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData(";", "\";\"")]
    public void A_unit_word_is_quoted_with_specifiers_and_variables_doubled(string word, string expected)
    {
        Assert.Equal(expected, StartFiles.UnitWord(word));
    }

    /// <summary>
    /// Here a dollar or backquote takes a backslash, where the unit doubles the dollar; the percent
    /// sign is doubled in both.
    /// </summary>
    [Theory]
    [InlineData("two words", "\"two words\"")]
    [InlineData("$HOME `id`", "\"\\$HOME \\`id\\`\"")]
    [InlineData("100% %h", "\"100%% %%h\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    public void A_desktop_entry_word_is_quoted_with_the_reserved_signs_escaped(string word, string expected)
    {
        Assert.Equal(expected, StartFiles.DesktopExecWord(word));
    }

    [Fact]
    public void The_entry_escapes_its_backslashes_once_more_as_a_string_value()
    {
        var entry = StartFiles.AutostartEntry("/h/.local/bin/vesk", ["a\\b"], inEffect: true);

        // Read back: the value unescapes \\\\ to \\, and the Exec quoting \\ to one backslash.
        Assert.Contains("Exec=\"/h/.local/bin/vesk\" \"a\\\\\\\\b\"", entry);
        // An entry in effect carries no Hidden key at all.
        Assert.DoesNotContain("Hidden", entry);
    }
}
