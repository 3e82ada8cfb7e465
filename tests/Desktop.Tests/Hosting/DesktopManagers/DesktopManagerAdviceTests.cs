/*
 * Checks the wording built from a foreign desktop window's WM_CLASS and its process's command
 * name. The theory sends the same window through Line, Who and GoneLine, so the name has to agree
 * in all three. The other tests cover the escaping of control characters and the splitting of the
 * raw WM_CLASS text. The windows are plain values, so no display is needed.
 */
using Vesk.Desktop.Hosting.DesktopManagers;
using Vesk.Desktop.Hosting.X11;

namespace Desktop.Tests.Hosting.DesktopManagers;

public sealed class DesktopManagerAdviceTests
{
    /// <summary>
    /// A program without advice of its own goes by its class, then its command name, then "another
    /// program". "nautilus-deskto" has 15 characters, as many as Linux keeps of a command name.
    /// </summary>
    [Theory]
    // WM_CLASS instance and class, the process's command name; who it is and the start of the advice.
    [InlineData("pcmanfm", "Pcmanfm", "pcmanfm", "pcmanfm", "run `pcmanfm --desktop-off`")]
    [InlineData("pcmanfm-qt", "pcmanfm-qt", "pcmanfm-qt", "pcmanfm-qt", "run `pcmanfm-qt --desktop-off`")]
    [InlineData("xfdesktop", "Xfdesktop", null, "xfdesktop", "quit it (`xfdesktop --quit`)")]
    [InlineData("desktop_window", "Caja", "caja", "caja", "run `gsettings set org.mate.background show-desktop-icons false`")]
    [InlineData("desktop_window", "Nemo-desktop", "nemo-desktop", "nemo", "run `gsettings set org.nemo.desktop show-desktop-icons false`")]
    [InlineData("desktop_window", "Nautilus", null, "nautilus", "run `gsettings set org.gnome.desktop.background show-desktop-icons false`")]
    [InlineData(null, null, "nautilus-deskto", "nautilus", "run `gsettings set org.gnome.desktop.background")]
    [InlineData("com.rastersoft.ding", "Com.rastersoft.ding", "gjs", "the desktop icons extension", "run `gnome-extensions disable ding@rastersoft.com`")]
    [InlineData("icons", "Icons", "spacefm", "spacefm", "start spacefm without --desktop")]
    [InlineData("stuff", "Stuff", "stuffd", "Stuff", "stop it drawing the desktop")]
    [InlineData(null, null, "stuffd", "stuffd", "stop it drawing the desktop")]
    [InlineData(null, null, null, "another program", "stop it drawing the desktop")]
    public void The_program_is_named_and_its_setting_given(string? instance, string? windowClass, string? command, string who, string advice)
    {
        // A row without a command name gets process 0, the others a made-up id.
        var found = new ForeignDesktop(instance, windowClass, command is null ? 0 : 4321);

        var line = DesktopManagerAdvice.Line(found, command);

        Assert.Equal(who, DesktopManagerAdvice.Who(found, command));
        Assert.StartsWith($"Desktop: {who}'s desktop window", line);
        Assert.Contains($"lies over the wallpaper and hides it; to show the wallpaper, {advice}", line);
        Assert.Equal($"Desktop: {who}'s desktop window no longer lies over the wallpaper.", DesktopManagerAdvice.GoneLine(found, command));
    }

    [Fact]
    public void What_the_window_says_of_itself_is_shown_escaped_on_one_line()
    {
        var found = new ForeignDesktop("evil\ninfo: fake", "Evil\u001b[31m", 77);

        // The command name arrives apart from WM_CLASS, so its carriage return shows that this
        // part is escaped too.
        var line = DesktopManagerAdvice.Line(found, "evil\r");

        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\u001b', line);
        Assert.Contains("WM_CLASS \"evil\\u000Ainfo: fake\", \"Evil\\u001B[31m\"; process 77, \"evil\\u000D\"", line);
    }

    /// <summary>
    /// WM_CLASS is two strings, each ended by a NUL; an empty or absent one becomes null.
    /// </summary>
    [Theory]
    [InlineData("pcmanfm\0Pcmanfm\0", "pcmanfm", "Pcmanfm")]
    [InlineData("pcmanfm\0", "pcmanfm", null)]
    [InlineData("\0Caja\0", null, "Caja")]
    [InlineData(null, null, null)]
    public void Wm_class_is_split_into_instance_and_class(string? text, string? instance, string? windowClass)
    {
        Assert.Equal((instance, windowClass), ForeignDesktopScan.SplitClass(text));
    }
}
