/*
 * Fills the drop-down from the localization service when enabled and stores a picked index as that
 * language's code in the client settings, so options must keep the order of the service's
 * languages.
 */
using Qor.Engine.Core;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>The settings screen's language choice: lists the shipped languages and keeps the choice in the user's settings.</summary>
public sealed class UILanguageView : Component
{
    public DropDown? LanguageInput;

    private Action<int>? onSelected;

    protected override void OnEnable()
    {
        if (LanguageInput is null || LocalizationService.TryGet() is not { } service) return;
        LanguageInput.Options = service.Languages.Select(l => l.DisplayName).ToList();
        LanguageInput.Selected = service.Languages.ToList().IndexOf(service.CurrentLanguage);
        onSelected ??= OnSelected;
        // Subscribed after the options and selection are set, so filling them in does not reach
        // OnSelected and change settings.
        LanguageInput.SelectionChanged += onSelected;
    }

    protected override void OnDisable()
    {
        // Removing a handler that OnEnable's early return never added does nothing.
        if (LanguageInput is not null) LanguageInput.SelectionChanged -= onSelected;
    }

    private void OnSelected(int index)
    {
        if (LocalizationService.TryGet() is not { } service || index < 0 || index >= service.Languages.Count) return;
        ClientSettings.Change(ClientSettings.Current with { Language = service.Languages[index].Code });
    }
}
