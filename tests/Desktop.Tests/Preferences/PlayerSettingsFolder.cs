using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Preferences;

namespace Desktop.Tests.Preferences;

/// <summary>A configuration folder of its own for the player's settings file, removed afterwards.</summary>
public sealed class PlayerSettingsFolder : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public string Config => _folder.Combine("config");

    /// <summary>Where the player keeps its settings under <see cref="Config"/>.</summary>
    public string FilePath => Path.Combine(Config, "vesk", "player.json");

    internal UserPreferences Open(Log log) => PlayerSettings.ForUser(log, name => name == "XDG_CONFIG_HOME" ? Config : null);

    public void Write(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, text);
    }

    public void Dispose() => _folder.Dispose();
}
