using System.Globalization;
using System.Security.Cryptography;
using Qor.Engine.Core;
using Qor.Engine.Logging;
using Qor.Engine.Routines;
using Qor.SL;

namespace Qor.Client;

/// <summary>
/// Joins one server without any menu, for automation: logs in with a random custom id, stores the
/// password entry in the player's user data, and connects to <see cref="ServerAddress"/>.
/// </summary>
public sealed class ClientToServerConnector : Component
{
    public string ServerAddress = "127.0.0.1";

    public int ServerPort = Client.ServerAddress.DefaultPort;

    /// <summary>
    /// What is stored under the user-data key "Password". Left empty, each run makes a random one, so no
    /// password is built into the game; it is never written to the log.
    /// </summary>
    public string StoredPassword = "";

    private ClientPlayerHandler? _clientPlayer;

    /// <summary>The connection, once the login has gone through.</summary>
    public ClientPlayerHandler? ClientPlayer => _clientPlayer;

    protected override void OnCreate() => Login();

    public void Login()
    {
        string customId = "randomID" + Random.Shared.NextDouble().ToString(CultureInfo.CurrentCulture);
        Routine.Start(async () =>
        {
            BackendLogin login;
            try
            {
                login = await BackendHelper.Client.LoginAsync(customId, createAccount: true);
            }
            catch (BackendException error)
            {
                OnLoginError(error);
                return;
            }
            OnLogin(login);
        });
    }

    public void OnLogin(BackendLogin result) =>
        SetPassword(result, () => ConnectToServer(ServerAddress, ServerPort, result.PlayerId, result.Ticket));

    public void SetPassword(BackendLogin login, Action onSet)
    {
        string password = StoredPassword.Length > 0 ? StoredPassword : Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        Routine.Start(async () =>
        {
            try
            {
                await BackendHelper.Client.UpdateUserDataAsync(login.Ticket, new Dictionary<string, string?> { ["Password"] = password });
            }
            catch (BackendException error)
            {
                OnLoginError(error);
                return;
            }
            if (IsAlive) onSet();
        });
    }

    public void OnLoginError(BackendException error)
    {
        Log.Error("OnLoginError");
        Log.Error(error.Message);
        ClientScreens.LastConnectionMessage = "Login.Failed";
    }

    public void ConnectToServer(string address, int port, string playerId, string ticket)
    {
        _clientPlayer = ClientApi.Connect(address, port, new BackendLogin(playerId, ticket, false));
    }

    protected override void OnDestroy() => _clientPlayer?.Leave();
}
