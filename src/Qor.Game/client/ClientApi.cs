using Qor.Engine.Logging;
using Qor.Engine.Routines;
using Qor.SL;

namespace Qor.Client;

/// <summary>
/// What the menus call for networked play: the back-end login with this machine's identifier, the title
/// data, and the connection to a game server (one at a time).
/// </summary>
public static class ClientApi
{
    private static Action<bool>? onLoginResult;
    private static bool loggingIn;

    /// <summary>Raised with true after a successful login, false after a failed one; on the main thread.</summary>
    public static event Action<bool>? OnLoginResult
    {
        add => onLoginResult += value;
        remove => onLoginResult -= value;
    }

    /// <summary>The last successful login, or null.</summary>
    public static BackendLogin? loginResult { get; private set; }

    /// <summary>The current connection, or null.</summary>
    public static ClientPlayerHandler? clientPlayer { get; private set; }

    /// <summary>Why the last login failed, for the login screen; null after a success.</summary>
    public static string? LoginError { get; private set; }

    /// <summary>Starts a login with this machine's identifier; the outcome arrives through <see cref="OnLoginResult"/>.</summary>
    public static void TryLogin()
    {
        if (loggingIn) return; // the screen that asked again will hear the answer of the login under way
        loggingIn = true;
        Routine.Start(async () =>
        {
            try
            {
                // The answer always comes in a later pass, never inside the caller: the login screen calls
                // this while it is being shown, and an answer there would switch screens in mid-show.
                await Routine.NextPass();
                var login = await BackendHelper.Client.LoginAsync(MachineId(), createAccount: true);
                OnLogin(login);
            }
            catch (BackendException error)
            {
                OnLoginError(error);
            }
            finally
            {
                loggingIn = false;
            }
        });
    }

    /// <summary>The title data under <paramref name="keys"/>, read with the login's ticket.</summary>
    /// <exception cref="BackendException">Not logged in, or the back-end failed or refused.</exception>
    public static Task<IReadOnlyDictionary<string, string>> GetTitleData(IReadOnlyList<string> keys)
    {
        var login = loginResult ?? throw new BackendException("not_logged_in", "Log in before reading the title data.");
        return BackendHelper.Client.GetTitleDataAsync(login.Ticket, keys);
    }

    /// <summary>
    /// Connects to the game server at <paramref name="ip"/>:<paramref name="port"/>, replacing (and closing) any
    /// connection before it, and remembers the server in the user's settings.
    /// </summary>
    public static void ConnectToServer(string ip, int port)
    {
        if (loginResult is not { } login)
        {
            Log.Error("ConnectToServer: not logged in.");
            ClientScreens.LastConnectionMessage = "Connection.NotLoggedIn";
            return;
        }
        RecentServers.Remember(new ServerAddress(ip, port));
        Connect(ip, port, login);
    }

    /// <summary>Opens a new connection as the current one, closing the one before it.</summary>
    internal static ClientPlayerHandler Connect(string ip, int port, BackendLogin login)
    {
        // The old connection is closed rather than left running: two open connections would both steer the screens.
        clientPlayer?.Leave();
        var handler = new ClientPlayerHandler();
        clientPlayer = handler;
        Routine.Start(() => handler.Connect(ip, port, login.PlayerId, login.Ticket));
        return handler;
    }

    /// <summary>Leaves the current server: the main menu comes back.</summary>
    public static void Disconnect() => clientPlayer?.Leave();

    private static void OnLogin(BackendLogin result)
    {
        loginResult = result;
        LoginError = null;
        Log.Info($"Logged in as {result.PlayerId}{(result.Created ? " (new account)" : "")}");
        onLoginResult?.Invoke(true);
    }

    private static void OnLoginError(BackendException error)
    {
        LoginError = error.Message;
        onLoginResult?.Invoke(false);
        Log.Error("OnLoginError");
        Log.Error(error.Message);
    }

    /// <summary>This machine's identifier for the login: made once at random and kept in the user's settings.</summary>
    private static string MachineId()
    {
        var settings = ClientSettings.Current;
        if (settings.MachineId.Length > 0) return settings.MachineId;
        string id = Guid.NewGuid().ToString("N");
        ClientSettings.Change(settings with { MachineId = id });
        return id;
    }
}
