namespace Qor.App.Commands;

/// <summary>The subcommands, by the word that selects them. Add a command here to offer it.</summary>
internal static class CommandTable
{
    public static readonly IReadOnlyList<ICommand> All =
    [
        new AssetCommand(),
        // Tool commands: a class with `public static int Run(string[] args)` joins here as
        // new ToolCommand("<word>", ["<word> <arguments>   what it does"], <Class>.Run),
    ];

    public static ICommand? Find(string name) => All.FirstOrDefault(c => c.Name == name);
}
