using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Qor.SL;

/// <summary>
/// The game's one client of the back-end service. Every call is asynchronous and bounded by the settings'
/// time-out; awaited from a routine on the main thread, its answer (or its <see cref="BackendException"/>)
/// arrives on the main thread, since the HTTP work never touches game state.
/// </summary>
public sealed class BackendClient : IDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient http;
    private readonly string? serverKey;

    public BackendClient(BackendSettings settings, HttpMessageHandler? handler = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = settings.BaseAddress;
        http.Timeout = settings.Timeout;
        serverKey = settings.ServerKey;
        BaseAddress = settings.BaseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>Logs in with <paramref name="customId"/>, creating the account when <paramref name="createAccount"/> says so.</summary>
    public async Task<BackendLogin> LoginAsync(string customId, bool createAccount)
    {
        var answer = await PostAsync<LoginAnswer>("api/v1/login", new { customId, createAccount }, null, false);
        return new BackendLogin(Required(answer.PlayerId), Required(answer.Ticket), answer.Created);
    }

    /// <summary>Sets the logged-in player's user data (a null value removes a key).</summary>
    public Task UpdateUserDataAsync(string ticket, IReadOnlyDictionary<string, string?> data, bool isPublic = false) =>
        PostAsync<JsonElement>("api/v1/user-data", new { data, permission = isPublic ? "Public" : "Private" }, ticket, false);

    /// <summary>The title data under <paramref name="keys"/>; keys that are not set are left out.</summary>
    public async Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string ticket, IReadOnlyList<string> keys) =>
        (await PostAsync<DataAnswer>("api/v1/title-data", new { keys }, ticket, false)).Data ?? [];

    /// <summary>Server only: the player for whom <paramref name="ticket"/> was issued; refused with "invalid_ticket" when it is unknown or expired.</summary>
    public async Task<string> ValidateTicketAsync(string ticket) =>
        Required((await PostAsync<PlayerAnswer>("api/v1/server/validate-ticket", new { ticket }, null, true)).PlayerId);

    /// <summary>Server only: every entry of the player's user data, private ones included.</summary>
    public async Task<IReadOnlyDictionary<string, string>> GetUserDataAsync(string playerId) =>
        (await PostAsync<DataAnswer>("api/v1/server/user-data", new { playerId }, null, true)).Data ?? [];

    /// <summary>Server only: sets one title-data entry.</summary>
    public Task SetTitleDataAsync(string key, string value) =>
        PostAsync<JsonElement>("api/v1/server/title-data/set", new { key, value }, null, true);

    public void Dispose() => http.Dispose();

    private async Task<T> PostAsync<T>(string path, object body, string? ticket, bool asServer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, options: Json) };
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (asServer)
        {
            if (string.IsNullOrEmpty(serverKey))
                throw new BackendException("no_server_key", $"No server key is set: give it in {BackendSettings.ServerKeyVariable} or the settings file {BackendSettings.SettingsFile}.");
            request.Headers.Add("X-Server-Key", serverKey);
        }
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request).ConfigureAwait(false);
        }
        catch (TaskCanceledException error)
        {
            throw new BackendException(BackendException.Timeout, $"The back-end at {BaseAddress} did not answer within {http.Timeout.TotalSeconds:0.#} s.", null, error);
        }
        catch (HttpRequestException error)
        {
            throw new BackendException(BackendException.Unreachable, $"The back-end at {BaseAddress} cannot be reached: {error.Message}", null, error);
        }
        using (response)
        {
            try
            {
                if (response.IsSuccessStatusCode)
                    return await response.Content.ReadFromJsonAsync<T>(Json).ConfigureAwait(false)
                        ?? throw new BackendException(BackendException.BadAnswer, $"The back-end answered {path} with nothing.");
                var refusal = await response.Content.ReadFromJsonAsync<ErrorAnswer>(Json).ConfigureAwait(false);
                throw new BackendException(refusal?.Error ?? BackendException.BadAnswer,
                    refusal?.Message ?? $"The back-end refused {path} with status {(int)response.StatusCode}.", (int)response.StatusCode);
            }
            catch (Exception error) when (error is JsonException or NotSupportedException or HttpRequestException)
            {
                throw new BackendException(BackendException.BadAnswer, $"The back-end's answer to {path} (status {(int)response.StatusCode}) is not the JSON expected.", (int)response.StatusCode, error);
            }
            catch (TaskCanceledException error)
            {
                throw new BackendException(BackendException.Timeout, $"The back-end's answer to {path} did not arrive within {http.Timeout.TotalSeconds:0.#} s.", null, error);
            }
        }
    }

    private static string Required(string? value) =>
        string.IsNullOrEmpty(value) ? throw new BackendException(BackendException.BadAnswer, "The back-end's answer lacks a field it always has.") : value;

    private sealed record LoginAnswer(string? PlayerId, string? Ticket, bool Created);

    private sealed record PlayerAnswer(string? PlayerId);

    private sealed record DataAnswer(Dictionary<string, string>? Data);

    private sealed record ErrorAnswer(string? Error, string? Message);
}
