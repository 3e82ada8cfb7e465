// Finds a program on the PATH the way a shell would, taking only absolute folders: a relative
// entry would make the answer depend on the folder the player was started from.
namespace Vesk.Desktop.Hosting;

internal static class SystemPath
{
    /// <summary>The full path of the program on the PATH; null when no folder of it holds one.</summary>
    public static string? Find(string program, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var folder in (environment("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(folder)) continue;
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
