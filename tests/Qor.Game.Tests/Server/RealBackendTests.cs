/*
 * Runs the game's BackendClient, alone and inside a game server, against the service that
 * RealBackend hosts in memory. A login has to come first, since it yields the player id and ticket
 * that the later calls and the server's admission check. Calls made in an engine routine progress
 * while the host is stepped, whereas the async tests await theirs directly. One test uses no
 * service, only an address where connecting fails.
 */
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.Routines;
using Qor.Game.Tests.Boot;
using Qor.SL;

namespace Qor.Game.Tests.Server;

/// <summary>The game's back-end client and the server's admission against the real service.</summary>
[Collection(BootCollection.Name)]
public sealed class RealBackendTests
{
    [Fact]
    public void EveryCallAnswersOnTheMainThreadWithTheServicesData()
    {
        using var backend = new RealBackend();
        using var host = new TestHost();
        using var client = backend.Client();
        var onMainThread = new List<bool>();
        string? validated = null, password = null, servers = null;
        BackendException? refused = null;
        // Leaves four thread marks: after the login, after the update, after the three reads and
        // in the catch. If the last login succeeded, the fourth mark would be missing and refused
        // would stay null.
        async Task Exchange()
        {
            var login = await client.LoginAsync("device-A", createAccount: true);
            onMainThread.Add(EngineRuntime.Current.IsMainThread);
            await client.UpdateUserDataAsync(login.Ticket, new Dictionary<string, string?> { ["Password"] = "secret" });
            onMainThread.Add(EngineRuntime.Current.IsMainThread);
            servers = (await client.GetTitleDataAsync(login.Ticket, ["ServersList", "Nothing"]))["ServersList"];
            validated = await client.ValidateTicketAsync(login.Ticket);
            password = (await client.GetUserDataAsync(login.PlayerId))["Password"];
            onMainThread.Add(EngineRuntime.Current.IsMainThread);
            try
            {
                await client.LoginAsync("device-B", createAccount: false);
            }
            catch (BackendException error)
            {
                refused = error;
                onMainThread.Add(EngineRuntime.Current.IsMainThread);
            }
        }
        var done = new TaskCompletionSource();
        // The routine's outcome is handed to done, so the task completes on an error as well as on
        // success and the stepping below need not wait for a result that cannot come.
        Routine.Start(async () =>
        {
            try { await Exchange(); done.SetResult(); }
            catch (Exception error) { done.SetException(error); }
        });
        // The service answers in real time, not engine time, so each pass leaves it a millisecond.
        host.RealMillisecondsPerPass = 1;
        host.StepUntilDone(done.Task);

        Assert.Equal([true, true, true, true], onMainThread);
        Assert.Equal("Local server@127.0.0.1@53412", servers);
        Assert.Equal("secret", password);
        Assert.NotNull(validated);
        Assert.Equal("account_not_found", refused!.Code);
        Assert.Equal(404, refused.Status);
    }

    [Fact]
    public async Task AnUnreachableServiceFailsWithOneClearCodeAfterTheTimeOut()
    {
        using var client = new BackendClient(new BackendSettings(new Uri("http://127.0.0.1:1/"), "k", TimeSpan.FromSeconds(2)));
        var error = await Assert.ThrowsAsync<BackendException>(() => client.LoginAsync("x", true));
        // The attempt may be rejected at once or hang until the 2 s limit, depending on the
        // machine, so either code is accepted.
        Assert.Contains(error.Code, new[] { BackendException.Unreachable, BackendException.Timeout });
    }

    [Fact]
    public async Task TheServerAdmitsAPlayerWhoLoggedInAndRefusesATicketOfAnotherOrAWrongServerKey()
    {
        using var backend = new RealBackend();
        using var players = backend.Client(serverKey: null);
        var alice = await players.LoginAsync("alice", true);
        var bob = await players.LoginAsync("bob", true);

        // No await may follow from here on: ServerUnderTest records only log lines written on the
        // thread that made it, and a continuation could resume on another.
        using (var server = new ServerUnderTest(backend.Client()))
        {
            var admitted = server.Connect();
            admitted.Authorise(alice.PlayerId, alice.Ticket);
            var impostor = server.Connect();
            // Bob's ticket is genuine, so this refusal shows that a ticket must also belong to the
            // player id sent with it.
            impostor.Authorise(alice.PlayerId, bob.Ticket);
            server.StepUntil(() => admitted.Of(MessageTypes.PlayerInit).Any() && impostor.ClosedAt is not null);

            Assert.Equal([(byte)AuthorisationResultData.Results.Successfully], admitted.Frames[0].Payload);
            Assert.Equal([(byte)AuthorisationResultData.Results.WrongData], Assert.Single(impostor.Frames).Payload);
            Assert.True(server.Fixture.World.Players.ContainsKey(alice.PlayerId));
        }

        // The same id and ticket were admitted above, so the key alone causes this refusal. The
        // player gets the same WrongData as for a bad ticket.
        using var wrongKey = new ServerUnderTest(backend.Client("not-the-key"));
        var refused = wrongKey.Connect();
        refused.Authorise(alice.PlayerId, alice.Ticket);
        wrongKey.StepUntil(() => refused.ClosedAt is not null);
        Assert.Equal([(byte)AuthorisationResultData.Results.WrongData], Assert.Single(refused.Frames).Payload);
    }
}
