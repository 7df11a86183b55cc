using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.UI;
using Qor.SL;

namespace Qor.Client;

/// <summary>
/// The game screen: shows the jump and climb buttons the body can use right now, captures the mouse for
/// looking around, opens the pause panel on Escape (or when the window loses the focus), which stops the
/// shown world's time, and leaves the game
/// on the leave button or the pause panel's Leave.
/// </summary>
public sealed class UIGame : Component
{
    public SceneObject? ClimbBtn;

    public SceneObject? JumpBtn;

    /// <summary>The keys of single-player play, and those of networked play, where the server moves the body.</summary>
    public SceneObject? Hint;

    public SceneObject? NetworkedHint;

    /// <summary>Resume, Settings and Leave; hidden while playing.</summary>
    public SceneObject? PausePanel;

    public Button? ResumeButton;

    public Button? LeaveButton;

    /// <summary>The pause panel is open.</summary>
    public bool Paused => PausePanel is { ActiveSelf: true };

    protected override void OnEnable()
    {
        if (ResumeButton is not null) ResumeButton.Clicked += Resume;
        if (LeaveButton is not null) LeaveButton.Clicked += Leave;
        SetPaused(false);
    }

    protected override void OnDisable()
    {
        if (ResumeButton is not null) ResumeButton.Clicked -= Resume;
        if (LeaveButton is not null) LeaveButton.Clicked -= Leave;
        // The world stays paused while a screen opened from the pause panel (settings) is shown over it;
        // coming back to this screen resumes it, and leaving clears it.
        InputManager.Suspended = false;
        if (Input is { } input) input.CaptureMouse = false;
    }

    protected override void OnFrame()
    {
        if (ClientWorld.Current is not { } world)
        {
            NetworkedFrame();
            return;
        }
        ShowHint(networked: false);
        var input = Input;
        if (input is not null)
        {
            if (input.WentDown(Key.Escape)) SetPaused(!Paused);
            else if (!input.HasFocus && !Paused) SetPaused(true);
            // Focus coming back does not take the mouse again by itself: the player resumes from the panel.
            if (!Paused && input.HasFocus) input.CaptureMouse = true;
        }

        var player = world.Player;
        var states = SLHelper.Params.SurfaceStates;
        bool climb = !Paused && player.CanClimbUp;
        ClimbBtn?.SetActive(climb);
        JumpBtn?.SetActive(!Paused && (player.SurfState == states.OnWater || (player.SurfState == states.OnGround && !climb)));

        if (InputManager.ButtonDown(InputButtons.Cancel)) Leave();
    }

    /// <summary>
    /// Networked play has no local body: the server moves it, so there is nothing to jump or climb with.
    /// Escape still opens the pause panel, whose Leave ends the connection.
    /// </summary>
    private void NetworkedFrame()
    {
        if (ClientApi.clientPlayer is not { State: ConnectionState.Playing }) return;
        ClimbBtn?.SetActive(false);
        JumpBtn?.SetActive(false);
        ShowHint(networked: true);
        if (Input is { } input && input.WentDown(Key.Escape)) SetPaused(!Paused);
        if (InputManager.ButtonDown(InputButtons.Cancel)) Leave();
    }

    private void ShowHint(bool networked)
    {
        Hint?.SetActive(!networked);
        NetworkedHint?.SetActive(networked);
    }

    /// <summary>
    /// Leaves the game: networked, the connection is closed (which brings the main menu back); single-player,
    /// the world is cleared and the main menu shown (which hides the overlay again).
    /// </summary>
    public void Leave()
    {
        if (ClientWorld.Current is null && ClientApi.clientPlayer is { State: not ConnectionState.Closed })
        {
            ClientApi.Disconnect();
            return;
        }
        var manager = UIScreenManager.I;
        manager.ShowLoading("Loading...");
        ClientWorld.Clear();
        var menu = ClientHelper.UI.MainMenuScreen
            ?? throw new InvalidOperationException("The configuration UIRoster.MainMenuScreen is not set.");
        manager.ShowNext(menu);
    }

    public void Resume() => SetPaused(false);

    private void SetPaused(bool paused)
    {
        PausePanel?.SetActive(paused);
        InputManager.Suspended = paused;
        ClientWorld.Paused = paused;
        if (Input is { } input)
        {
            input.CaptureMouse = !paused && ClientWorld.Current is not null;
            if (!paused) input.DropNextMotion();
        }
    }

    private static InputState? Input => EngineRuntime.CurrentOrNull?.Input;
}
