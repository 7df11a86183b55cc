namespace Qor.App.Commands;

/// <summary>A tool that cannot do what it was asked for a reason the user can act on: one line on standard error, exit code 1.</summary>
internal sealed class ToolFailure(string message) : Exception(message);
