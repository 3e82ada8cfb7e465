// What a check needs of a package's preferences: each key the settings window sends, in file
// order, with the option values of a choice. The player's own reader of preference files supplies
// them (see PreferencesReader), so a check refuses exactly what the player refuses.
using Corvane.Engine.Content;

namespace Vesk.Authoring.Checking;

public sealed record OfferedPreference(string Key, IReadOnlyList<string> Options);

/// <summary>Reads the preferences file a package names.</summary>
/// <exception cref="InvalidDataException">The file is wrong; the message names the file, the entry and why.</exception>
/// <exception cref="IOException">It cannot be read.</exception>
/// <exception cref="UnauthorizedAccessException">It lies (or links) outside the package.</exception>
public delegate IReadOnlyList<OfferedPreference> PreferencesReader(AssetStore package, string file);
