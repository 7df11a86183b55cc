namespace Qor.App.Commands;

/// <summary>A command line that does not fit the usage: the program prints the usage and exits with code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
