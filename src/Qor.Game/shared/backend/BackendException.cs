namespace Qor.SL;

/// <summary>
/// A back-end call that did not succeed: refused by the service (with its error code, such as "invalid_ticket"),
/// timed out ("timeout"), or never answered ("unreachable").
/// </summary>
public sealed class BackendException(string code, string message, int? status = null, Exception? inner = null) : Exception(message, inner)
{
    public const string Timeout = "timeout";
    public const string Unreachable = "unreachable";
    public const string BadAnswer = "bad_answer";

    public string Code { get; } = code;

    /// <summary>The HTTP status of a refusal; null when there was no answer.</summary>
    public int? Status { get; } = status;
}
