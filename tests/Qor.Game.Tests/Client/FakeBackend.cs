/*
 * Stands in for the network below the real BackendClient, so the client's own request and parsing
 * code still runs. Client() hands this handler to a new client; SendAsync then records the path
 * and body of a request before it fails or answers by path. Tests may change Unreachable and
 * ServersList between requests, since both are read anew for each one.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Qor.SL;

namespace Qor.Game.Tests.Client;

/// <summary>
/// The back-end service as the client's HTTP client sees it, answered in memory: a login, the user-data
/// update and the title data, or (while <see cref="Unreachable"/>) no answer at all.
/// </summary>
public sealed class FakeBackend : HttpMessageHandler
{
    public bool Unreachable;
    public string ServersList = "";
    public readonly List<string> Requests = [];
    public readonly List<string> Bodies = [];

    public BackendClient Client() => new(new BackendSettings(new Uri("http://backend.test/"), null, TimeSpan.FromSeconds(5)), this);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string path = request.RequestUri!.AbsolutePath;
        // HTTP work can run on threads other than the test's, hence the locks around both lists.
        lock (Requests) Requests.Add(path);
        string body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        lock (Bodies) Bodies.Add(body);
        // Thrown after recording, so a failed request still shows up in Requests.
        if (Unreachable) throw new HttpRequestException("Connection refused (backend.test:80)");
        // Typed as object so that the differing anonymous types fit one switch; the serializer
        // then goes by the runtime type. An unknown path gets an error body and a 404.
        object answer = path switch
        {
            "/api/v1/login" => new { playerId = "P1", ticket = "T1", created = true },
            "/api/v1/title-data" => new { data = new Dictionary<string, string> { ["ServersList"] = ServersList } },
            "/api/v1/user-data" => new { },
            _ => new { error = "not_found", message = path },
        };
        return new HttpResponseMessage(path is "/api/v1/login" or "/api/v1/title-data" or "/api/v1/user-data" ? HttpStatusCode.OK : HttpStatusCode.NotFound)
        {
            Content = new StringContent(JsonSerializer.Serialize(answer), Encoding.UTF8, "application/json"),
        };
    }
}
