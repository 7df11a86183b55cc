// The one executable: the client, the dedicated server and the authoring tools.
using Qor.App;
using Qor.App.Commands;

var profile = CompilationProfile.Start(CompilationProfile.KindOf(args));
int exitCode = CommandLine.Run(args);
// Only a run that ended well teaches the next one what to compile.
profile?.End(keep: exitCode == CommandLine.Success);
return exitCode;
