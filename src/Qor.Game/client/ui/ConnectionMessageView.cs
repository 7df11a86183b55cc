using Qor.Engine.Core;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>A label on the main menu that says why the last connection ended, when the player did not end it.</summary>
public sealed class ConnectionMessageView : Component
{
    /// <summary>The label to write; the label of the same object when none is set.</summary>
    public Label? Text;

    protected override void OnEnable()
    {
        string? message = ClientScreens.LastConnectionMessage;
        if ((Text ?? GetComponent<Label>()) is not { } label) return;
        label.Text = message is null ? "" : Localized.Text(message);
    }
}
