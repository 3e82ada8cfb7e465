namespace Desktop.Tests.Player;

/// <summary>Finds the system programs the window tests need (Xvfb, xdotool, a shell) on the PATH.</summary>
public static class SystemPrograms
{
    /// <summary>The full path of the program in the first PATH folder that has it; null when none has.</summary>
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
