// What to tell a person whose wallpaper is hidden by another program's desktop window: which
// program it is (by its WM_CLASS, else its process's command name) and the setting that stops it
// drawing the desktop. The programs known here are the desktop managers of the common desktops;
// any other gets the general advice. Every text from the window is shown escaped and cut.
// Reads: nothing; given what the scan found.
using Corvane.Common;
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Hosting.DesktopManagers;

internal static class DesktopManagerAdvice
{
    private sealed record Manager(string Name, string[] Names, string Advice);

    // Matched against WM_CLASS's instance and class and the command name, without regard to case.
    private static readonly Manager[] Known =
    [
        new("pcmanfm-qt", ["pcmanfm-qt"], "run `pcmanfm-qt --desktop-off` and start it without --desktop (LXQt: Session Settings, Basic Settings, untick Desktop)"),
        new("pcmanfm", ["pcmanfm"], "run `pcmanfm --desktop-off` and start it without --desktop (LXDE starts it from ~/.config/lxsession/LXDE/autostart)"),
        new("xfdesktop", ["xfdesktop"], "quit it (`xfdesktop --quit`) and keep the session from starting it again (Session and Startup, Current Session: set xfdesktop's restart style to Never, then Save Session); hiding its icons leaves its window over the wallpaper"),
        new("caja", ["caja"], "run `gsettings set org.mate.background show-desktop-icons false`"),
        new("nemo", ["nemo", "nemo-desktop"], "run `gsettings set org.nemo.desktop show-desktop-icons false` (Cinnamon: System Settings, Desktop)"),
        new("nautilus", ["nautilus", "nautilus-desktop"], "run `gsettings set org.gnome.desktop.background show-desktop-icons false`"),
        new("the desktop icons extension", ["ding", "com.rastersoft.ding", "desktop-icons"], "run `gnome-extensions disable ding@rastersoft.com`"),
        new("spacefm", ["spacefm"], "start spacefm without --desktop"),
    ];

    private const string General = "stop it drawing the desktop (its setting for desktop icons or the desktop background), or quit it";

    // The kernel keeps 15 characters of a command name.
    private const int CommandNameLength = 15;

    /// <summary>Who drew the window, in a few words: a known manager's name, else what the window or its process calls itself.</summary>
    public static string Who(ForeignDesktop found, string? command) =>
        Find(found, command)?.Name ?? LogText.Shown(found.Class ?? found.Instance ?? command ?? "another program");

    /// <summary>The warning: whose window hides the wallpaper, how it was known, and what to do.</summary>
    public static string Line(ForeignDesktop found, string? command)
    {
        var details = new List<string>();
        if (found.Instance is not null || found.Class is not null)
            details.Add($"WM_CLASS {LogText.Quote(found.Instance ?? "")}, {LogText.Quote(found.Class ?? "")}");
        if (found.Pid > 0) details.Add(command is null ? $"process {found.Pid}" : $"process {found.Pid}, {LogText.Quote(command)}");
        var known = details.Count > 0 ? $" ({string.Join("; ", details)})" : "";
        var advice = Find(found, command)?.Advice ?? General;
        return $"Desktop: {Who(found, command)}'s desktop window{known} lies over the wallpaper and hides it; to show the wallpaper, {advice}.";
    }

    /// <summary>The line once that window no longer hides the wallpaper.</summary>
    public static string GoneLine(ForeignDesktop found, string? command) =>
        $"Desktop: {Who(found, command)}'s desktop window no longer lies over the wallpaper.";

    private static Manager? Find(ForeignDesktop found, string? command)
    {
        foreach (var manager in Known)
            foreach (var name in manager.Names)
                if (Is(found.Instance, name) || Is(found.Class, name) || IsCommand(command, name)) return manager;
        return null;
    }

    private static bool Is(string? value, string name) => value is not null && value.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool IsCommand(string? command, string name) =>
        command is not null && (name.Length > CommandNameLength ? name[..CommandNameLength] : name).Equals(command, StringComparison.OrdinalIgnoreCase);
}
