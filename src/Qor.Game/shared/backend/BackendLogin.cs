namespace Qor.SL;

/// <summary>A successful login: the player's id and the ticket that proves it to game servers.</summary>
public sealed record BackendLogin(string PlayerId, string Ticket, bool Created);
