// The one executable: client, dedicated server and tools. The command line is wired up by the boot code.
if (args.Length > 0 && args[0] == "gen") return Qor.App.Commands.GenCommand.Run(args[1..]);
return 0;
