using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Logging;
using Qor.Engine.UI;
using Qor.SL;

namespace Qor.Client;

/// <summary>
/// Owns the stack of full screens, showing the top one at a time under <see cref="ScreenContainer"/>, and the
/// loading overlay with its message, progress bar and, when something failed, an error and a way back.
/// </summary>
public sealed class UIScreenManager : Component
{
    public Transform? ScreenContainer;

    public SceneObject? LoadingScreen;

    public RichTextLabel? LoadingScreenText;

    /// <summary>How far the work behind the overlay has come; hidden while no progress is known.</summary>
    public ProgressBar? LoadingProgress;

    /// <summary>Shown on the overlay only after a failure: takes the player back to the main menu.</summary>
    public Button? LoadingBackButton;

    /// <summary>Player-facing words for the texts the overlay is given (the generator's stage names, say); others show as given.</summary>
    public List<LoadingTitle> LoadingTitles = [];

    private readonly Stack<UIElementConfig> openedScreens = new();

    private SceneObject? currentScreen;

    private static readonly EngineLocal<UIScreenManager> instance = new();

    /// <summary>The manager of the current engine's interface; set when it is created.</summary>
    public static UIScreenManager I
    {
        get => instance.Value ?? throw new InvalidOperationException("No screen manager is running: the interface system (UIRoster.UISystemTemplate) has not been created.");
        private set => instance.Value = value;
    }

    /// <summary>The manager of the current engine's interface, or null before one is created.</summary>
    public static UIScreenManager? Running => instance.Value;

    /// <summary>The shown screen, the top of the stack; null when none is open.</summary>
    public UIElementConfig? CurrentScreen => openedScreens.TryPeek(out var top) ? top : null;

    /// <summary>The instance of the shown screen, for tests and tools; null when none is shown.</summary>
    public SceneObject? CurrentScreenObject => currentScreen;

    /// <summary>Screens opened so far, top first.</summary>
    public IReadOnlyCollection<UIElementConfig> OpenedScreens => openedScreens;

    /// <summary>Raised after a screen has been instantiated (or none is left to show).</summary>
    public event Action<UIElementConfig?>? ScreenShown;

    protected override void OnCreate()
    {
        I = this;
        if (LoadingBackButton is not null) LoadingBackButton.Clicked += BackToMainMenu;
    }

    protected override void OnDestroy()
    {
        if (LoadingBackButton is not null) LoadingBackButton.Clicked -= BackToMainMenu;
        if (instance.Value == this) instance.Value = null;
    }

    /// <summary>Opens <paramref name="screen"/> on top of the stack and shows it.</summary>
    public void ShowNext(UIElementConfig screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        openedScreens.Push(screen);
        ShowCurrentScreen();
    }

    /// <summary>Drops the top screen and shows the one below (or nothing on a stack of one).</summary>
    public void CloseCurrent()
    {
        openedScreens.TryPop(out _);
        ShowCurrentScreen();
    }

    /// <summary>Shows the loading overlay with <paramref name="text"/> and no progress bar.</summary>
    public void ShowLoading(string text) => ShowLoading(text, null);

    /// <summary>Shows the loading overlay with <paramref name="text"/> and, when given, a progress from 0 to 1.</summary>
    public void ShowLoading(string text, float? progress)
    {
        SetOverlay(text, progress, failed: false);
    }

    /// <summary>
    /// Shows on the overlay that <paramref name="what"/> failed, with <paramref name="error"/>'s message and a
    /// button back to the main menu; the full error goes to the log.
    /// </summary>
    public void ShowError(string what, Exception error)
    {
        Log.Error(error);
        SetOverlay($"/c[#ff8a80]{what}/cd/n{error.Message}", null, failed: true);
    }

    public void HideLoading() => LoadingScreen?.SetActive(false);

    /// <summary>The loading overlay is shown.</summary>
    public bool IsLoadingShown => LoadingScreen is { ActiveSelf: true };

    /// <summary>The overlay's current message as it was given (before its player-facing wording).</summary>
    public string LoadingText { get; private set; } = "";

    private void ShowCurrentScreen()
    {
        if (currentScreen is not null)
        {
            SceneObject.Destroy(currentScreen);
            currentScreen = null;
        }
        var screen = CurrentScreen;
        if (screen is null)
        {
            ScreenShown?.Invoke(null);
            return;
        }
        var template = screen.Template
            ?? throw new InvalidOperationException($"The screen {screen.AssetName} has no Template, so it cannot be shown.");
        currentScreen = SceneObject.Instantiate(template, ScreenContainer ?? Transform);
        HideLoading();
        ScreenShown?.Invoke(screen);
    }

    private void SetOverlay(string text, float? progress, bool failed)
    {
        LoadingScreen?.SetActive(true);
        LoadingText = text;
        if (LoadingScreenText is not null) LoadingScreenText.Text = TitleOf(text);
        if (LoadingProgress is not null)
        {
            LoadingProgress.SceneObject.SetActive(progress is not null);
            LoadingProgress.Value = progress ?? 0f;
        }
        LoadingBackButton?.SceneObject.SetActive(failed);
    }

    private string TitleOf(string text)
    {
        foreach (var title in LoadingTitles)
            if (title.Key == text) return title.Text;
        return text;
    }

    private void BackToMainMenu()
    {
        ClientWorld.Clear();
        var menu = ClientHelper.UI.MainMenuScreen
            ?? throw new InvalidOperationException("The configuration UIRoster.MainMenuScreen is not set.");
        ShowNext(menu);
        HideLoading();
    }
}
