namespace Qor.App.Commands;

/// <summary>A subcommand of the program (the first word of its command line), such as <c>asset</c>.</summary>
internal interface ICommand
{
    /// <summary>The word that selects the command.</summary>
    string Name { get; }

    /// <summary>Usage lines for the help text, one per form, each starting with the command's name.</summary>
    IReadOnlyList<string> Usage { get; }

    /// <summary>Runs with the arguments after the command's name; returns the exit code.</summary>
    /// <exception cref="UsageException">The arguments are wrong.</exception>
    int Run(string[] args);
}
