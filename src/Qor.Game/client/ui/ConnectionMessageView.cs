using Qor.Engine.Core;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>A label on the main menu that says why the last connection ended, when the player did not end it.</summary>
public sealed class ConnectionMessageView : Component
{
    public Label? Text;

    protected override void OnEnable()
    {
        string? message = ClientScreens.LastConnectionMessage;
        if (Text is null) return;
        Text.Text = message is null ? "" : Localized.Text(message);
        Text.SceneObject.SetActive(message is not null);
    }
}
