// The headless subcommands (check, schema, new) by the word that names them; the player's entry
// hands its arguments here when the first one is such a word.
using Vesk.Authoring.Checking;

namespace Vesk.Authoring.Commands;

public sealed class AuthoringCommands
{
    private readonly IAuthoringCommand[] _commands;

    /// <param name="preferences">The player's reader of preference files, which checks use.</param>
    public AuthoringCommands(PreferencesReader preferences)
    {
        _commands = [new CheckCommand(preferences), new SchemaCommand(), new NewCommand()];
    }

    public IReadOnlyList<IAuthoringCommand> All => _commands;

    public IAuthoringCommand? Find(string word) => _commands.FirstOrDefault(c => c.Name == word);
}
