namespace Qor.Backend.Api;

/// <summary>
/// A refused request: the status and the body <c>{"error": CODE, "message": TEXT}</c>. Messages never hold a
/// ticket, the server key or any other value the caller sent.
/// </summary>
public sealed class ApiError(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;

    public string Code { get; } = code;

    public IResult ToResult() => Results.Json(new ErrorBody(Code, Message), statusCode: Status);

    public static ApiError InvalidRequest(string message) => new(StatusCodes.Status400BadRequest, "invalid_request", message);

    public static ApiError InvalidTicket() => new(StatusCodes.Status401Unauthorized, "invalid_ticket", "The login ticket is missing, unknown or expired.");

    public sealed record ErrorBody(string Error, string Message);
}
