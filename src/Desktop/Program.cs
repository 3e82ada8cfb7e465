// Entry point of the `vesk` command: the player and its subcommands, read by one parser
// (CommandLine/VeskCommandLine). The authoring tools behind check, schema and new are handed in
// here, through the table of AuthoringCommands.
using Vesk.Desktop.CommandLine;

return new VeskCommandLine(AuthoringCommands.None).Run(args, Console.Out, Console.Error);
