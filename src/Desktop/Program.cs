// Entry point of the `vesk` command: the player and its subcommands, read by one parser
// (CommandLine/VeskCommandLine), the authoring tools behind check, schema and new among them.
using Vesk.Desktop.CommandLine;

return new VeskCommandLine().Run(args, Console.Out, Console.Error);
