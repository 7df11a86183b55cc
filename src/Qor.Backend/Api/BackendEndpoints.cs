/*
 * Maps the HTTP routes and turns each call into store calls and a JSON answer. Handlers read
 * bodies through RequestReader and apply the InputLimits checks that fit before data reaches a
 * store. Player routes first resolve the bearer ticket to a player id, while server routes sit
 * behind a key filter. Handlers mostly report failures by throwing ApiError for the middleware
 * that BackendApp registers ahead of the routes; the health check, fallback and key filter return
 * it as a result.
 */
using Microsoft.Extensions.Options;
using Qor.Backend.Data;
using Qor.Backend.Security;

namespace Qor.Backend.Api;

/// <summary>The HTTP API: player calls authorised by a login ticket, server calls by the server key.</summary>
public static class BackendEndpoints
{
    /// <summary>
    /// Shared by the login route and the policy registered in BackendApp; the two must agree,
    /// because a route naming an unregistered policy fails when called.
    /// </summary>
    public const string LoginRateLimit = "login";

    public static void Map(WebApplication app)
    {
        app.MapGet("/health", Health);
        var api = app.MapGroup("/api/v1");
        api.MapPost("/login", Login).RequireRateLimiting(LoginRateLimit);
        api.MapPost("/user-data", UpdateUserData);
        api.MapPost("/title-data", GetTitleData);
        // The filter covers every route mapped on this group, so a server call mapped on the
        // parent group instead would skip the key check.
        var server = api.MapGroup("/server").AddEndpointFilter(RequireServerKey);
        server.MapPost("/validate-ticket", ValidateTicket);
        server.MapPost("/user-data", ReadUserData);
        server.MapPost("/title-data/set", SetTitleData);
        app.MapFallback(() => new ApiError(StatusCodes.Status404NotFound, "not_found", "There is no such API call.").ToResult());
    }

    private static async Task<IResult> Health(BackendDatabase database)
    {
        try
        {
            await using var connection = await database.OpenAsync();
            // A pooled connection can open without contacting the server, so only a completed
            // query shows that the database answers.
            await Sql.ScalarAsync(connection, null, "SELECT 1");
            return Results.Json(new { status = "ok" });
        }
        catch (Exception)
        {
            return new ApiError(StatusCodes.Status503ServiceUnavailable, "database_unavailable", "The database does not answer.").ToResult();
        }
    }

    private static async Task<IResult> Login(HttpRequest request, AccountStore accounts, IOptions<BackendOptions> options)
    {
        var body = await RequestReader.ReadAsync<LoginRequest>(request);
        InputLimits.CheckCustomId(body.CustomId);
        // LoginAsync returns null only when the account is missing and createAccount is false, so
        // null has this one meaning here.
        var login = await accounts.LoginAsync(body.CustomId, body.CreateAccount, options.Value.TicketLifetime)
            ?? throw new ApiError(StatusCodes.Status404NotFound, "account_not_found", "No account has this custom id, and createAccount is false.");
        return Results.Json(new LoginResponse(login.PlayerId, login.Ticket, login.Created));
    }

    private static async Task<IResult> UpdateUserData(HttpRequest request, AccountStore accounts, UserDataStore userData)
    {
        // The player id comes from the ticket and not from the body, so callers can change only
        // their own entries.
        var player = await PlayerOfBearerAsync(request, accounts);
        var body = await RequestReader.ReadAsync<UserDataRequest>(request);
        // The pattern compares exactly, so a permission that differs only in case is refused.
        if (body.Permission is not (UserDataRequest.Private or UserDataRequest.Public))
            throw ApiError.InvalidRequest("permission must be \"Private\" or \"Public\".");
        InputLimits.CheckKeyCount(body.Data.Count, "user-data keys");
        foreach (var (key, value) in body.Data)
        {
            InputLimits.CheckKey(key, "user-data key");
            // A null value asks for the key to be removed, so there is no length to check.
            if (value is not null) InputLimits.CheckValue(value, "user-data value");
        }
        // The earlier count check limits one request; this one limits the player's total after the
        // changes. With 100 keys held, adding one and removing another in the same call leaves 100
        // and succeeds, while adding one alone gives 101 and rolls everything back.
        if (!await userData.UpdateAsync(player, body.Data, body.Permission, InputLimits.MaxKeys))
            throw ApiError.InvalidRequest($"A player holds at most {InputLimits.MaxKeys} user-data keys.");
        return Results.Json(new EmptyResponse());
    }

    private static async Task<IResult> GetTitleData(HttpRequest request, AccountStore accounts, TitleDataStore titleData)
    {
        // The player id is not needed; the call is made because it throws when the ticket is not
        // valid.
        await PlayerOfBearerAsync(request, accounts);
        var body = await RequestReader.ReadAsync<TitleDataRequest>(request);
        InputLimits.CheckKeyCount(body.Keys.Count, "title-data keys");
        foreach (var key in body.Keys) InputLimits.CheckKey(key, "title-data key");
        return Results.Json(new DataResponse(await titleData.GetAsync(body.Keys)));
    }

    private static async Task<IResult> ValidateTicket(HttpRequest request, AccountStore accounts)
    {
        var body = await RequestReader.ReadAsync<ValidateTicketRequest>(request);
        // The ticket is the subject of this call and not its credential, so a bad one gives 404
        // instead of the error that player routes throw.
        var player = await accounts.PlayerOfTicketAsync(body.Ticket)
            ?? throw new ApiError(StatusCodes.Status404NotFound, "invalid_ticket", "The ticket is unknown or expired.");
        return Results.Json(new PlayerResponse(player));
    }

    private static async Task<IResult> ReadUserData(HttpRequest request, AccountStore accounts, UserDataStore userData)
    {
        var body = await RequestReader.ReadAsync<ServerUserDataRequest>(request);
        InputLimits.CheckPlayerId(body.PlayerId);
        // Without this check an unknown player would look the same as a known one with no entries,
        // since both read back as an empty dictionary.
        if (!await accounts.ExistsAsync(body.PlayerId))
            throw new ApiError(StatusCodes.Status404NotFound, "player_not_found", "No account has this player id.");
        return Results.Json(new DataResponse(await userData.ReadAllAsync(body.PlayerId)));
    }

    private static async Task<IResult> SetTitleData(HttpRequest request, TitleDataStore titleData)
    {
        var body = await RequestReader.ReadAsync<SetTitleDataRequest>(request);
        InputLimits.CheckKey(body.Key, "title-data key");
        InputLimits.CheckValue(body.Value, "title-data value");
        // Setting an existing key replaces its value, so repeating a call is harmless.
        await titleData.SetAsync(body.Key, body.Value);
        return Results.Json(new EmptyResponse());
    }

    /// <summary>The player whose ticket the request carries as <c>Authorization: Bearer TICKET</c>.</summary>
    private static async Task<string> PlayerOfBearerAsync(HttpRequest request, AccountStore accounts)
    {
        const string scheme = "Bearer ";
        string? header = request.Headers.Authorization;
        if (header is null || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) throw ApiError.InvalidTicket();
        // The prefix is 7 characters long, so "bearer  abc " is cut to " abc " and trimmed to
        // "abc". A header with nothing after the scheme yields an empty ticket, which the store
        // answers with null.
        return await accounts.PlayerOfTicketAsync(header[scheme.Length..].Trim()) ?? throw ApiError.InvalidTicket();
    }

    private static async ValueTask<object?> RequireServerKey(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var key = context.HttpContext.RequestServices.GetRequiredService<ServerKey>();
        // Returning here without calling next ends the request, so the handler does not run and
        // the body is not parsed.
        if (!key.Matches(context.HttpContext.Request.Headers["X-Server-Key"]))
            return new ApiError(StatusCodes.Status401Unauthorized, "invalid_server_key", "The server key is missing or wrong.").ToResult();
        return await next(context);
    }
}
