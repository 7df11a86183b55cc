using System.Net;
using System.Text;
using System.Text.Json;

namespace Qor.Game.Tests.Server;

/// <summary>
/// The back-end service's server calls answered in memory: tickets known by the test map to player ids, every
/// known player's user data is empty. When <see cref="Unreachable"/> is set every call fails as an unreachable host does.
/// </summary>
internal sealed class StandInBackend : HttpMessageHandler
{
    private readonly Dictionary<string, string> tickets = [];

    public bool Unreachable { get; set; }

    public int Calls { get; private set; }

    public void Issue(string ticket, string playerId)
    {
        lock (tickets) tickets[ticket] = playerId;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Calls++;
        await Task.Yield(); // answers arrive later, from another thread, as a real service's do
        if (Unreachable) throw new HttpRequestException("Connection refused (stand-in)");
        var body = JsonDocument.Parse(await request.Content!.ReadAsStringAsync(cancellationToken)).RootElement;
        string? player;
        switch (request.RequestUri!.AbsolutePath)
        {
            case "/api/v1/server/validate-ticket":
                lock (tickets) tickets.TryGetValue(body.GetProperty("ticket").GetString()!, out player);
                return player is null ? Answer(HttpStatusCode.NotFound, new { error = "invalid_ticket", message = "unknown" }) : Answer(HttpStatusCode.OK, new { playerId = player });
            case "/api/v1/server/user-data":
                var id = body.GetProperty("playerId").GetString();
                bool known;
                lock (tickets) known = tickets.ContainsValue(id!);
                return known ? Answer(HttpStatusCode.OK, new { data = new { } }) : Answer(HttpStatusCode.NotFound, new { error = "player_not_found", message = "unknown" });
            default:
                return Answer(HttpStatusCode.NotFound, new { error = "not_found", message = "stand-in" });
        }
    }

    private static HttpResponseMessage Answer(HttpStatusCode status, object body) =>
        new(status) { Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json") };
}
