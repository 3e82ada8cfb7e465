using System.Diagnostics;
using Desktop.Tests.Player;

namespace Desktop.Tests.Input;

/// <summary>
/// Presses keys and moves the mouse in the player's window on an X display, through xdotool.
/// Tests that need it are skipped when xdotool is not installed.
/// </summary>
public sealed class WindowDriver
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromSeconds(30);
    private readonly string _display;
    private string? _window;

    private WindowDriver(string display) => _display = display;

    public static string? ToolPath { get; } = SystemPrograms.Find("xdotool");

    /// <summary>A driver for the display; skips the calling test without xdotool.</summary>
    public static WindowDriver For(string display)
    {
        Skip.If(ToolPath is null, "xdotool is not installed, so no keys or mouse moves can be sent to the window.");
        return new WindowDriver(display);
    }

    /// <summary>Waits until the player's window is up and gives it the keyboard.</summary>
    public void WaitForWindow()
    {
        _window = SearchWindow();
        Run("windowfocus", "--sync", _window);
        // A few frames, so the player has read the focus and the mouse before the first action.
        Thread.Sleep(400);
    }

    // A player whose display refuses multisampling closes its first window and opens another; a
    // search that meets the closing one fails with the X server's BadWindow or BadDrawable, and
    // is only asked again.
    private string SearchWindow()
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return Run(WindowTimeout, "search", "--sync", "--onlyvisible", "--name", "^Vesk").Split('\n', StringSplitOptions.RemoveEmptyEntries).First().Trim();
            }
            catch (InvalidOperationException e) when (attempt < 5 && e.Message.Contains("X Error", StringComparison.Ordinal))
            {
                Thread.Sleep(200);
            }
        }
    }

    public void Key(string key)
    {
        Run("keydown", key);
        Thread.Sleep(150);
        Run("keyup", key);
        Thread.Sleep(150);
    }

    /// <summary>Holds a key down until <see cref="KeyUp"/> (a real key's press, without its release).</summary>
    public void KeyDown(string key) => Run("keydown", key);

    public void KeyUp(string key) => Run("keyup", key);

    /// <summary>
    /// Presses and releases a key about a millisecond apart, in one call of the tool: far shorter
    /// than a frame, as a quick tap of a key is.
    /// </summary>
    public void TapKey(string key)
    {
        Run("keydown", key, "sleep", "0.001", "keyup", key);
        Thread.Sleep(150);
    }

    /// <summary>Presses and releases a mouse button (1 left, 3 right) about a millisecond apart, as a touchpad's tap-to-click does.</summary>
    public void TapButton(int button)
    {
        var name = button.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Run("mousedown", name, "sleep", "0.001", "mouseup", name);
        Thread.Sleep(150);
    }

    /// <summary>Puts the pointer at window pixels (origin top-left).</summary>
    public void MoveTo(int x, int y)
    {
        Run("mousemove", "--window", Window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(120);
    }

    public void ButtonDown() => Run("mousedown", "1");

    public void ButtonUp() => Run("mouseup", "1");

    /// <summary>Presses and releases the right button, held long enough for the player's once-a-frame poll to see it.</summary>
    public void RightClick()
    {
        Run("mousedown", "3");
        Thread.Sleep(150);
        Run("mouseup", "3");
        Thread.Sleep(150);
    }

    /// <summary>One wheel notch: towards the user (down) or away from the user (up).</summary>
    public void Wheel(bool towardsUser)
    {
        Run("click", towardsUser ? "5" : "4");
        Thread.Sleep(150);
    }

    /// <summary>Takes the window off the screen (unmapped), as minimising does.</summary>
    public void Hide() => Run("windowunmap", "--sync", Window);

    public void Show() => Run("windowmap", "--sync", Window);

    /// <summary>The X id of the player's window, for other X tools.</summary>
    public string WindowId => Window;

    /// <summary>The window's rectangle on the screen, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var values = Run("getwindowgeometry", "--shell", Window).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    private string Window => _window ?? throw new InvalidOperationException("WaitForWindow first.");

    private string Run(params string[] args) => Run(TimeSpan.FromSeconds(10), args);

    private string Run(TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo(ToolPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = _display;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s.");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result}");
        return output.Result;
    }
}
