namespace Qor.Backend;

/// <summary>
/// The service's settings, the "Backend" section of its configuration (appsettings.json, environment variables
/// such as <c>Backend__DataFolder</c>, or command-line arguments such as <c>--Backend:DataFolder=...</c>).
/// </summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";

    /// <summary>Where the service listens when no <c>urls</c> setting says otherwise.</summary>
    public const string DefaultUrl = "http://127.0.0.1:53480";

    /// <summary>Folder of the SQLite database and the local settings file; empty: the user's data folder.</summary>
    public string? DataFolder { get; set; }

    /// <summary>A PostgreSQL connection string; when set, the service keeps its data there instead of in SQLite.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>The secret that game servers send in <c>X-Server-Key</c>; empty: read or generate it in the local settings file.</summary>
    public string? ServerKey { get; set; }

    public double TicketLifetimeHours { get; set; } = 24;

    /// <summary>Logins allowed per minute from one client address, on average.</summary>
    public int LoginPermitsPerMinute { get; set; } = 60;

    /// <summary>Logins one client address may make at once before the per-minute rate applies.</summary>
    public int LoginBurst { get; set; } = 20;

    public TimeSpan TicketLifetime => TimeSpan.FromHours(TicketLifetimeHours);

    /// <summary>The data folder this configuration resolves to.</summary>
    public string ResolvedDataFolder => string.IsNullOrWhiteSpace(DataFolder) ? UserDataFolder.Qor : DataFolder;
}
