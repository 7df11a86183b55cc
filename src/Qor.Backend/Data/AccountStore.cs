using Qor.Backend.Security;

namespace Qor.Backend.Data;

/// <summary>Accounts by custom id, and the login tickets issued to them.</summary>
public sealed class AccountStore(BackendDatabase database, TimeProvider clock)
{
    public sealed record Login(string PlayerId, string Ticket, bool Created);

    /// <summary>
    /// Logs the custom id in: finds its account, or creates it when <paramref name="createAccount"/> says so, and
    /// issues a new ticket valid for <paramref name="lifetime"/>. Null when the account is missing and not to be created.
    /// The answer is given only after the transaction has committed.
    /// </summary>
    public async Task<Login?> LoginAsync(string customId, bool createAccount, TimeSpan lifetime)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var playerId = (string?)await Sql.ScalarAsync(connection, transaction, "SELECT player_id FROM accounts WHERE custom_id = @custom", ("@custom", customId));
        bool created = false;
        if (playerId is null)
        {
            if (!createAccount) return null;
            var newId = Tickets.NewPlayerId();
            // Two logins of one new custom id may race: the loser's insert does nothing and it reads the winner's account.
            created = await Sql.ExecuteAsync(connection, transaction,
                "INSERT INTO accounts (player_id, custom_id, created_at) VALUES (@player, @custom, @now) ON CONFLICT (custom_id) DO NOTHING",
                ("@player", newId), ("@custom", customId), ("@now", Now)) == 1;
            playerId = created ? newId
                : (string)(await Sql.ScalarAsync(connection, transaction, "SELECT player_id FROM accounts WHERE custom_id = @custom", ("@custom", customId)))!;
        }
        var ticket = Tickets.NewTicket();
        await Sql.ExecuteAsync(connection, transaction,
            "INSERT INTO tickets (ticket_hash, player_id, expires_at) VALUES (@hash, @player, @expires)",
            ("@hash", Tickets.Hash(ticket)), ("@player", playerId), ("@expires", Now + (long)lifetime.TotalMilliseconds));
        await transaction.CommitAsync();
        return new Login(playerId, ticket, created);
    }

    /// <summary>The player a ticket was issued to, or null when the ticket is unknown or has expired.</summary>
    public async Task<string?> PlayerOfTicketAsync(string ticket)
    {
        if (ticket.Length is 0 or > Tickets.MaxLength) return null;
        await using var connection = await database.OpenAsync();
        return (string?)await Sql.ScalarAsync(connection, null,
            "SELECT player_id FROM tickets WHERE ticket_hash = @hash AND expires_at > @now",
            ("@hash", Tickets.Hash(ticket)), ("@now", Now));
    }

    public async Task<bool> ExistsAsync(string playerId)
    {
        await using var connection = await database.OpenAsync();
        return await Sql.ScalarAsync(connection, null, "SELECT 1 FROM accounts WHERE player_id = @player", ("@player", playerId)) is not null;
    }

    /// <summary>Deletes expired tickets, so that the table holds only the ones that can still be used; returns how many went.</summary>
    public async Task<int> PurgeExpiredTicketsAsync()
    {
        await using var connection = await database.OpenAsync();
        return await Sql.ExecuteAsync(connection, null, "DELETE FROM tickets WHERE expires_at <= @now", ("@now", Now));
    }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
