namespace Qor.App.Commands;

/// <summary>A command that is one static entry point of a tool: it reads its own arguments and returns the exit code.</summary>
internal sealed class ToolCommand(string name, IReadOnlyList<string> usage, Func<string[], int> run) : ICommand
{
    public string Name => name;

    public IReadOnlyList<string> Usage => usage;

    public int Run(string[] args) => run(args);
}
