namespace Qor.Client;

/// <summary>Where a client connection stands, from the choice of a server to its end.</summary>
public enum ConnectionState
{
    /// <summary>Opening the TCP connection (the connection screen is up).</summary>
    Connecting,

    /// <summary>Connected; the authorisation is sent and the server's answer awaited.</summary>
    Authorising,

    /// <summary>The world data arrived: the world scene loads and the views are being built.</summary>
    Loading,

    /// <summary>The player's body is shown and the game screen is up.</summary>
    Playing,

    /// <summary>Ended, by either side or a failure; the main menu is back.</summary>
    Closed,
}
