/*
 * Plays the shipped client resources from the main menu to a networked game and back, with clicks
 * and keys fed into the engine's input. The constructor installs the assets and both
 * configurations, then points the client at the in-memory back-end, whose server list names the
 * fake game server's port. Tests click a widget, step until the expected screen appears and read
 * the widgets on it. Assets, configurations, settings path, back-end client and connection are
 * static, so the class runs in a collection and Dispose undoes what would outlast it.
 */
using System.Numerics;
using Qor.Client;
using Qor.Engine.Assets;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.Input;
using Qor.Engine.Logging;
using Qor.Engine.UI;
using Qor.Game.Tests.Boot;
using Qor.Game.Tests.Sandbox;
using Qor.SL;
using SL;

namespace Qor.Game.Tests.Client;

/// <summary>
/// The authored client through its menus on a virtual clock, without a window: Multiplayer, the login
/// against an in-memory back-end, the server list, a server written in the test, the game and back.
/// </summary>
[Collection(SandboxCollection.Name)]
public sealed class NetworkedFlowTests : IDisposable
{
    private readonly IDisposable assets;
    // Socket and HTTP completions arrive between passes: every pass leaves them a millisecond.
    private readonly TestHost host = new() { RealMillisecondsPerPass = 1 };
    private readonly FakeBackend backend = new();
    private readonly FakeGameServer server = new();
    private readonly List<string> errors = [];
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the client from before
    /// the replacement, ready for Dispose to restore.
    /// </summary>
    private readonly BackendClient previousBackend = BackendHelper.Client;

    public NetworkedFlowTests()
    {
        // The database must be in use and installed before the configurations are loaded from it,
        // and both must be set before a test loads the first scene.
        var database = RepoResources.Open();
        assets = Assets.Use(database);
        database.Install(host.Runtime);
        BootConfig.InitInstance(database.Load<BootConfig>(BootConfig.ResourceName));
        WGConfig.InitInstance(database.Load<WGConfig>(WGConfig.ResourceName));
        // A unique temporary file keeps the run away from the player's own settings and starts it
        // without recent servers.
        ClientSettings.FilePath = Path.Combine(Path.GetTempPath(), $"qor-settings-{Guid.NewGuid():N}.json");
        BackendHelper.Client = backend.Client();
        // Entries read name@host@port and end in a semicolon. The second points at port 1, where
        // no server is expected, and the text after the last semicolon yields the third, "Error: "
        // button seen below.
        backend.ServersList = $"Local server@127.0.0.1@{server.Port};Second@127.0.0.1@1;";
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        // Disconnects while the host is still running, before the server and the engine are taken
        // down.
        ClientApi.Disconnect();
        BackendHelper.Client = previousBackend;
        server.Dispose();
        host.Runtime.Shutdown();
        host.Dispose();
        assets.Dispose();
        File.Delete(ClientSettings.FilePath);
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error) lock (errors) errors.Add(message);
    }

    private UIScreenManager Manager => UIScreenManager.I;

    private void StepUntil(Func<bool> condition, int maxPasses = 3000)
    {
        for (int i = 0; i < maxPasses && !condition(); i++) host.Step();
        // The message is built even when the condition holds, so the screen manager must already
        // exist when this is called.
        Assert.True(condition(), $"not reached within {maxPasses} passes; screen {Manager.CurrentScreen}; requests {string.Join(",", backend.Requests)}; errors: {string.Join(" | ", errors)}");
    }

    /// <summary>The widget at <paramref name="path"/> (names separated by '/') under the shown screen.</summary>
    private T Widget<T>(string path) where T : class
    {
        var at = Manager.CurrentScreenObject!.Transform;
        // Descends one child at a time, so the exception names the step that is missing and not
        // just the whole path.
        foreach (var name in path.Split('/')) at = at.Find(name) ?? throw new InvalidOperationException($"no '{name}' on the way to {path}");
        return at.SceneObject.GetComponent<T>()!;
    }

    private void Click(Widget widget)
    {
        // The centre comes from layout, so a widget on a screen just opened needs a pass before
        // its position can be used. Press and release then go into separate passes.
        host.Step(); // laid out
        var at = widget.Rect.Center;
        host.Runtime.Input.AddPointer(PointerKind.Down, at);
        host.Step();
        host.Runtime.Input.AddPointer(PointerKind.Up, at);
        host.Step(2);
    }

    private void OpenServerList()
    {
        host.Runtime.Scenes.LoadNow(0);
        host.Step();
        Click(Widget<Button>("Buttons/Multiplayer"));
        StepUntil(() => Manager.CurrentScreen!.AssetName == "ServerListScreen");
        // The screen opens before its list is complete; Filled marks that the back-end's answer
        // has been turned into buttons.
        StepUntil(() => Manager.CurrentScreenObject!.GetComponentInChildren<UIServersView>() is { Filled: true });
    }

    [Fact]
    public void ThroughTheMenusIntoAServersGameAndBackToTheMainMenu()
    {
        OpenServerList();
        var list = Manager.CurrentScreenObject!.GetComponentInChildren<UIServersView>()!;
        Assert.Equal(["/api/v1/login", "/api/v1/title-data"], backend.Requests);
        // The list runs from the newest screen back, so Skip(1) drops the server list itself.
        Assert.Equal(["LoginScreen", "MainMenuScreen"], Manager.OpenedScreens.Skip(1).Select(s => s.AssetName));
        Assert.Equal(["Local server", "Second", "Error: "], list.Buttons.Select(b => b.Entry!.Name));
        // Waits for the two real entries. Without a probe result, a null latency could mean "not
        // tried yet" instead of "no answer".
        StepUntil(() => list.Buttons[0].Probed && list.Buttons[1].Probed);
        Assert.NotNull(list.Buttons[0].Latency);
        Assert.Null(list.Buttons[1].Latency);
        Assert.StartsWith("online", list.Buttons[0].Status!.Text);

        // The latency probe took the connection the fake server had accepted. Unless it is let go
        // before the click, the reads below would go to the probe's socket and not to the game's.
        server.NextClient();
        Click(list.Buttons[0].GetComponent<Button>()!);
        Assert.Equal("ConnectionScreen", Manager.CurrentScreen!.AssetName);
        StepUntil(() => ClientApi.clientPlayer is { State: ConnectionState.Authorising, PendingFrames: 0 });
        var authorisation = server.Read(2);
        // P1 and T1 come from the fake login answer, which shows that the login's result reaches
        // the game connection.
        Assert.Equal("P1@T1@0.0.1", System.Text.Encoding.UTF8.GetString(server.Read(authorisation[1])));
        server.Send(s =>
        {
            s.AuthorisationResultDataHandler.Send(new AuthorisationResultData { Result = AuthorisationResultData.Results.Successfully });
            s.WorldDataHandler.Send(new WorldData { CurrentTime = new DateTime(2020, 6, 1, 12, 0, 0) });
            s.PlayerInitDataHandler.Send(new PlayerInitData { Config = BootConfig.I.SLRootConfig!.Configs!.PlayerConfig, Position = new Vector3(250, 40, 250) });
        });
        StepUntil(() => Manager.CurrentScreen == ClientHelper.UI.GameScreen);
        Assert.Equal(ConnectionState.Playing, ClientApi.clientPlayer!.State);
        Assert.Equal(["127.0.0.1:" + server.Port], ClientSettings.Current.RecentServers);

        // Networked play has no local body to jump or climb with, and its key hint says so.
        host.Step();
        Assert.False(Widget<Button>("Jump").SceneObject.ActiveSelf);
        Assert.False(Widget<Button>("Climb").SceneObject.ActiveSelf);
        Assert.False(Widget<Label>("Hint").SceneObject.ActiveSelf);
        Assert.DoesNotContain("jump", Widget<Label>("NetworkedHint").Text);
        Assert.True(Widget<Label>("NetworkedHint").SceneObject.ActiveSelf);

        // Held for one pass and released for the next, so the game sees a single key press.
        host.Runtime.Input.SetKey(Key.Escape, true);
        host.Step();
        host.Runtime.Input.SetKey(Key.Escape, false);
        host.Step();
        Assert.True(Widget<Panel>("Pause").SceneObject.ActiveSelf);
        Click(Widget<Button>("Pause/Box/Leave"));
        Assert.Same(ClientHelper.UI.MainMenuScreen, Manager.CurrentScreen);
        Assert.Equal(ConnectionState.Closed, ClientApi.clientPlayer!.State);
        // Leaving by choice must not look like a lost connection, neither in the stored message
        // nor on the menu.
        Assert.Null(ClientScreens.LastConnectionMessage);
        Assert.Equal("", Widget<Label>("ConnectionMessage").Text);
    }

    [Fact]
    public void AnUnreachableBackEndIsSaidOnTheLoginScreenWhichRetriesOnRequest()
    {
        backend.Unreachable = true;
        host.Runtime.Scenes.LoadNow(0);
        host.Step();
        Click(Widget<Button>("Buttons/Multiplayer"));
        // Looked up while still hidden, then watched: the button turning active is the sign that
        // the login has failed.
        var retry = Widget<Button>("Window/Retry");
        StepUntil(() => retry.SceneObject.ActiveSelf);
        Assert.Equal("LoginScreen", Manager.CurrentScreen!.AssetName);
        Assert.Equal("The game service cannot be reached. Check your connection and try again.", Widget<Label>("Window/Status").Text);
        Assert.Contains("OnLoginError", errors);

        // The same client and handler stay in place; the next request simply gets an answer, so
        // the retry alone must lead on to the server list.
        backend.Unreachable = false;
        Click(retry);
        StepUntil(() => Manager.CurrentScreen!.AssetName == "ServerListScreen");
    }

    [Fact]
    public void AServerThatRefusesTheConnectionLeavesThePlayerOnTheMainMenuWithAMessage()
    {
        // Replaced before the list is opened, because the title data is fetched on the way there.
        // Without a final semicolon there is one entry, whose port refuses the connection.
        backend.ServersList = "Closed@127.0.0.1@1";
        OpenServerList();
        var list = Manager.CurrentScreenObject!.GetComponentInChildren<UIServersView>()!;
        Click(list.Buttons[0].GetComponent<Button>()!);
        StepUntil(() => Manager.CurrentScreen == ClientHelper.UI.MainMenuScreen);
        // The label is read one pass after the menu appears, giving the new screen time to fill it
        // in.
        host.Step();
        Assert.Equal("The server cannot be reached.", Widget<Label>("ConnectionMessage").Text);
    }
}
