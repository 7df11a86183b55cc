/*
 * Checks that a login the client saw answered is on disk, by killing the service under load and
 * asking a second process for the same accounts. Eight writers record each answered id in a shared
 * dictionary, the process is killed while they are still sending, and a restart with the same
 * settings must return the same player ids. Both processes use one data folder and, in the
 * PostgreSQL case, one database made for this test.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;

namespace Qor.Backend.Tests;

/// <summary>Accounts whose login was answered survive the service being killed with SIGKILL mid-stream.</summary>
public sealed class DurabilityTests
{
    [SkippableTheory, InlineData(BackendUnderTest.Sqlite), InlineData(BackendUnderTest.Postgres)]
    public async Task EveryAnsweredLoginIsThereAfterAKillAndRestart(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("qor-durable-").FullName;
        string? postgres = null;
        if (kind == BackendUnderTest.Postgres)
        {
            PostgresServer.SkipIfUnreachable();
            postgres = await PostgresServer.CreateDatabaseAsync();
        }
        // All logins come from one address, so the login limit is raised far enough that neither
        // the writers nor the check run into 429.
        var settings = new List<string> { $"--Backend:DataFolder={folder}", "--Backend:LoginBurst=100000", "--Backend:LoginPermitsPerMinute=100000" };
        if (postgres is not null) settings.Add($"--Backend:PostgresConnection={postgres}");
        try
        {
            var answered = new ConcurrentDictionary<string, string>();
            using (var service = await ServiceProcess.StartAsync(settings))
            {
                using var client = new HttpClient { BaseAddress = service.Address };
                using var stop = new CancellationTokenSource();
                var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
                {
                    for (int i = 0; !stop.IsCancellationRequested; i++)
                    {
                        // Writer and counter together make each id unique, so every success stands
                        // for a separate account.
                        var customId = $"durable-{w}-{i}";
                        try
                        {
                            var response = await client.PostAsJsonAsync("/api/v1/login", new { customId, createAccount = true });
                            if (!response.IsSuccessStatusCode) continue;
                            var body = await response.Content.ReadFromJsonAsync<Dictionary<string, object>>();
                            // Recorded only after the whole answer was read: an account created
                            // without its answer arriving is not counted, because nothing was
                            // promised for it.
                            answered[customId] = body!["playerId"].ToString()!;
                        }
                        catch (HttpRequestException) { return; } // the service is gone
                    }
                })).ToArray();
                while (answered.Count < 200) await Task.Delay(20);
                // Killing before cancelling keeps requests in flight at the moment of death.
                // Writers then end through the failed request or the stop flag.
                service.Kill(); // while the writers are still sending
                stop.Cancel();
                await Task.WhenAll(writers);
            }
            Assert.True(answered.Count >= 200);

            using var restarted = await ServiceProcess.StartAsync(settings);
            using var check = new HttpClient { BaseAddress = restarted.Address };
            var lost = new List<string>();
            foreach (var (customId, playerId) in answered)
            {
                // With createAccount false a lost account shows up as a failure instead of being
                // silently created again.
                var response = await check.PostAsJsonAsync("/api/v1/login", new { customId, createAccount = false });
                if (!response.IsSuccessStatusCode) { lost.Add(customId); continue; }
                var body = await response.Content.ReadFromJsonAsync<Dictionary<string, object>>();
                Assert.Equal(playerId, body!["playerId"].ToString());
            }
            Assert.Empty(lost);
        }
        finally
        {
            // The restarted process is disposed on leaving the try block, so it is gone before its
            // database and folder are removed.
            if (postgres is not null) await PostgresServer.DropDatabaseAsync(postgres);
            Directory.Delete(folder, recursive: true);
        }
    }
}
