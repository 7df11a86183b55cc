namespace Qor.App.Commands;

/// <summary>The subcommands, by the word that selects them. Add a command here to offer it.</summary>
internal static class CommandTable
{
    public static readonly IReadOnlyList<ICommand> All =
    [
        new AssetCommand(),
        new PlayCommand(),
        new ToolCommand("host", [HostCommand.Usage], HostCommand.Run),
        new ToolCommand("bots", [BotsCommand.Usage], BotsCommand.Run),
        new ToolCommand("gen", [GenCommand.Usage["usage: ".Length..] + "   generate an island headless and summarise it"], GenCommand.Run),
    ];

    public static ICommand? Find(string name) => All.FirstOrDefault(c => c.Name == name);
}
