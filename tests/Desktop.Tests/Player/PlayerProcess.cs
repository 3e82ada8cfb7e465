namespace Desktop.Tests.Player;

using System.Diagnostics;
using Desktop.Tests.Preferences;

/// <summary>The built player run as its own process, as a user starts it.</summary>
public static class PlayerProcess
{
    public sealed record Result(int ExitCode, string StandardOutput, string StandardError)
    {
        public string[] ErrorLines => StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{StandardOutput}\nstderr:\n{StandardError}";
    }

    /// <summary>The player's main assembly, copied beside the tests by the project reference.</summary>
    public static string PlayerAssembly => Path.Combine(AppContext.BaseDirectory, "Vesk.Desktop.dll");

    /// <summary>Runs the player with the arguments, on the display given (null: no display at all).</summary>
    public static Result Run(string? display, string? workingDirectory, params string[] args) => RunWhile(display, workingDirectory, null, args);

    /// <summary>Runs the player and, while it runs, the given action (which drives its window); then waits for the exit.</summary>
    public static Result RunWhile(string? display, string? workingDirectory, Action? whileRunning, params string[] args)
    {
        // A configuration folder of its own, so a run neither reads nor changes the user's preferences.
        using var config = new TemporaryFolder();
        // Disposed, and so ended, if the action fails.
        using var player = RunningPlayer.Start(StartInfo(display, workingDirectory, config.Path, args));
        whileRunning?.Invoke();
        return player.WaitForExit();
    }

    /// <summary>
    /// How the player is started: the built assembly with the arguments, its output read by the
    /// test, on the display given (null: none) and with no other display or video driver inherited.
    /// </summary>
    public static ProcessStartInfo StartInfo(string? display, string? workingDirectory, string configHome, IEnumerable<string> args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(PlayerAssembly);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("SDL_VIDEODRIVER");
        if (display is not null) info.Environment["DISPLAY"] = display;
        info.Environment["XDG_CONFIG_HOME"] = configHome;
        return info;
    }
}
