// The texts of the files that start the installed player: the launcher script, the XDG autostart
// entry and the systemd user unit. Each format quotes a word its own way; a word with a line end or
// another control character is refused before any of them is made, since no quoting keeps a new
// line from starting a new line of the file.
using System.Text;

namespace Vesk.Desktop.Install;

internal static class StartFiles
{
    public static bool HasControl(string text) => text.Any(char.IsControl);

    /// <summary>The launcher: runs the installed player with its own words, whatever they hold.</summary>
    public static string Launcher(string dotnet, string playerAssembly) =>
        $"""
        #!/bin/sh
        # The vesk player, installed by `vesk install`; `vesk uninstall` removes it.
        exec {ShellWord(dotnet)} {ShellWord(playerAssembly)} "$@"

        """;

    /// <summary>
    /// The autostart entry. When the user unit is the one that starts the player (or nothing
    /// should start it) the entry is hidden, and the session's own generator of units from
    /// entries is told to pass it over, so the two never both start a player.
    /// </summary>
    public static string AutostartEntry(string launcher, IReadOnlyList<string> args, bool inEffect)
    {
        var exec = string.Join(' ', new[] { launcher }.Concat(args).Select(DesktopExecWord));
        var text = new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Name=Vesk wallpaper\n")
            .Append("Comment=Plays the animated wallpaper on the desktop\n")
            .Append("Exec=").Append(DesktopValue(exec)).Append('\n')
            .Append("Terminal=false\n")
            .Append("NoDisplay=true\n")
            .Append("X-systemd-skip=true\n");
        if (!inEffect) text.Append("Hidden=true\n");
        return text.ToString();
    }

    /// <summary>The user unit: starts with the graphical session and restarts on failure, backing off.</summary>
    public static string Unit(string launcher, IReadOnlyList<string> args) =>
        $"""
        [Unit]
        Description=Vesk wallpaper
        PartOf=graphical-session.target
        After=graphical-session.target
        # At most 5 starts in 5 minutes; past that it stays stopped until started again.
        StartLimitIntervalSec=300
        StartLimitBurst=5

        [Service]
        ExecStart={string.Join(' ', new[] { launcher }.Concat(args).Select(UnitWord))}
        Restart=on-failure
        RestartSec=5
        # A wrong command line does not mend itself by starting again.
        RestartPreventExitStatus=2

        [Install]
        WantedBy=graphical-session.target

        """;

    /// <summary>A word for sh: in single quotes, each single quote closed, escaped and reopened.</summary>
    public static string ShellWord(string word) => "'" + word.Replace("'", "'\\''") + "'";

    /// <summary>
    /// A word of a desktop entry's Exec key: quoted, with the characters that quoting reserves
    /// escaped, and % (the field codes) doubled.
    /// </summary>
    public static string DesktopExecWord(string word)
    {
        var quoted = new StringBuilder("\"");
        foreach (var c in word)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(c == '%' ? "%%" : c.ToString());
        }
        return quoted.Append('"').ToString();
    }

    // A string value of a desktop entry: the backslash is itself escaped in values.
    private static string DesktopValue(string value) => value.Replace("\\", "\\\\");

    /// <summary>A word of a unit's command line: quoted, with C escapes, % and $ doubled so neither specifiers nor variables expand.</summary>
    public static string UnitWord(string word)
    {
        var quoted = new StringBuilder("\"");
        foreach (var c in word)
        {
            quoted.Append(c switch
            {
                '\\' => "\\\\",
                '"' => "\\\"",
                '%' => "%%",
                '$' => "$$",
                _ => c.ToString(),
            });
        }
        return quoted.Append('"').ToString();
    }
}
