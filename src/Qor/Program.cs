// The one executable: the client, the dedicated server and the authoring tools.
return Qor.App.Commands.CommandLine.Run(args);
