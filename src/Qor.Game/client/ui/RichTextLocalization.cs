using Qor.Engine.Core;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>
/// Shows the localized text of <see cref="Key"/> on <see cref="Text"/> (or, when none is set, on the label
/// or button of the same object), and shows it again when the player picks another language.
/// </summary>
public sealed class RichTextLocalization : Component
{
    public string Key = "";

    public Label? Text;

    private Action? refresh;

    protected override void OnEnable()
    {
        refresh ??= Refresh;
        Refresh();
        if (LocalizationService.TryGet() is { } service) service.LanguageChanged += refresh;
    }

    protected override void OnDisable()
    {
        if (LocalizationService.TryGet() is { } service) service.LanguageChanged -= refresh;
    }

    private void Refresh()
    {
        string text = Localized.Text(Key);
        if ((Text ?? GetComponent<Label>()) is { } label) label.Text = text;
        else if (GetComponent<Button>() is { } button) button.Text = text;
    }
}
