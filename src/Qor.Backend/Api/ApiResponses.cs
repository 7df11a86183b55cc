/*
 * Holds the records that endpoint handlers pass to Results.Json as successful answer bodies.
 */
namespace Qor.Backend.Api;

public sealed record LoginResponse(string PlayerId, string Ticket, bool Created);

public sealed record DataResponse(Dictionary<string, string> Data);

public sealed record PlayerResponse(string PlayerId);

public sealed record EmptyResponse;
