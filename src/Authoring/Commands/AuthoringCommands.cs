// The headless subcommands (check, schema, new) by the word that names them; the vesk command
// makes a subcommand of its parser of each.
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
}
