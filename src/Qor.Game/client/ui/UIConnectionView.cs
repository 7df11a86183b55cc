using Qor.Engine.Core;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>The connection screen's Cancel: gives up the connection under way and goes back to the main menu.</summary>
public sealed class UIConnectionView : Component
{
    public Button? CancelButton;

    private Action? cancel;

    protected override void OnEnable()
    {
        cancel ??= ClientApi.Disconnect;
        if (CancelButton is not null) CancelButton.Clicked += cancel;
    }

    protected override void OnDisable()
    {
        if (CancelButton is not null) CancelButton.Clicked -= cancel;
    }
}
