using Qor.Backend;

// The back-end service of Qor: accounts, login tickets, user data and title data over HTTP.
if (args is ["title-data", .. var rest]) return await TitleDataCommand.RunAsync(rest);

var app = BackendApp.Build(args);
try
{
    await app.StartAsync();
}
catch (IOException error)
{
    Console.Error.WriteLine($"Qor.Backend: cannot listen: {error.Message}");
    return 1;
}
Console.Out.WriteLine($"Qor back-end listening on {string.Join(", ", app.Urls)}");
await app.WaitForShutdownAsync();
return 0;

/// <summary>The entry point, named so that tests can host the service in memory.</summary>
public partial class Program;
