using Qor.Backend.Data;

namespace Qor.Backend;

/// <summary>Deletes expired tickets every ten minutes, so that the ticket table does not grow with every login ever made.</summary>
public sealed class TicketPurge(AccountStore accounts, TimeProvider clock, ILogger<TicketPurge> logger) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(10);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, clock);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                int purged = await accounts.PurgeExpiredTicketsAsync();
                if (purged > 0) logger.LogInformation("{Count} expired tickets deleted", purged);
            }
            catch (Exception error) when (error is not OperationCanceledException)
            {
                logger.LogError(error, "Deleting expired tickets failed; the next round tries again");
            }
        }
    }
}
