using Qor.Engine.Core;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>
/// The login screen: logs in to the game service each time it is shown and goes on to <see cref="MainMenu"/>
/// when that works; when it does not, it says so and offers a retry.
/// </summary>
public sealed class UILoginView : Component
{
    /// <summary>The screen to open after a successful login.</summary>
    public UIElementConfig? MainMenu;

    public Label? StatusText;

    public Button? RetryButton;

    private Action<bool>? onLogin;
    private Action? retry;

    protected override void OnEnable()
    {
        onLogin ??= OnLogin;
        retry ??= Login;
        ClientApi.OnLoginResult += onLogin;
        if (RetryButton is not null) RetryButton.Clicked += retry;
        Login();
    }

    protected override void OnDisable()
    {
        ClientApi.OnLoginResult -= onLogin;
        if (RetryButton is not null) RetryButton.Clicked -= retry;
    }

    public void OnLogin(bool result)
    {
        if (result)
        {
            var next = MainMenu ?? throw new InvalidOperationException($"The UILoginView on '{Name}' has no MainMenu screen set.");
            UIScreenManager.I.ShowNext(next);
            return;
        }
        SetStatus("Login.Failed");
        RetryButton?.SceneObject.SetActive(true);
    }

    private void Login()
    {
        SetStatus("Login.LoggingIn");
        RetryButton?.SceneObject.SetActive(false);
        ClientApi.TryLogin();
    }

    private void SetStatus(string term)
    {
        if (StatusText is not null) StatusText.Text = Localized.Text(term);
    }
}
