namespace Qor.Client;

/// <summary>The current language's text of a term, for code that sets texts itself; the term itself without a localization service.</summary>
public static class Localized
{
    public static string Text(string term) => LocalizationService.TryGet()?.Translate(term) ?? term;
}
