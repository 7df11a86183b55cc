namespace Qor.Engine.Input;

/// <summary>An input script that cannot be read; the message names the file and the line.</summary>
public sealed class InputScriptException(string message) : Exception(message);
