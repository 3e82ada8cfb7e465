using System.Diagnostics;

namespace Desktop.Tests.Player;

/// <summary>Runs one of the X utilities (xprop, xwininfo, xdotool) on a display and gives its output.</summary>
public static class X11Tool
{
    /// <summary>The tool's standard output; skips the calling test when the tool is not installed, fails it when the tool fails.</summary>
    public static string Run(string display, string program, params string[] args)
    {
        var path = SystemPrograms.Find(program);
        Skip.If(path is null, $"{program} is not installed (Debian: x11-utils, xdotool), so the windows cannot be read.");
        var info = new ProcessStartInfo(path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(10_000), $"{program} did not finish");
        Assert.True(process.ExitCode == 0, $"{program} failed: {errors.Result}");
        return output.Result;
    }
}
