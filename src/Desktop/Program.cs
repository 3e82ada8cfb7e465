// Entry point of the `vesk` command: the player and its subcommands, read by one parser
// (CommandLine/VeskCommandLine), the authoring tools behind check, schema and new among them.
using Vesk.Desktop.CommandLine;

Vesk.Desktop.Diagnostics.StartTimes.Mark("main");
var code = new VeskCommandLine().Run(args, Console.Out, Console.Error);
Vesk.Desktop.Diagnostics.StartTimes.Mark("ended");
return code;
