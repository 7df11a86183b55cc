using Qor.Engine.Assets;
using Qor.Engine.Logging;

namespace Qor.Client;

/// <summary>
/// Translates terms into the current language from the authored term tables. A term the table lacks is
/// shown as the term itself, with one warning in the log per language and term, so a missing translation
/// is visible without flooding the log every time a screen opens.
/// </summary>
public sealed class LocalizationService
{
    private static LocalizationService? instance;

    private readonly LanguagesRoster roster;
    private readonly HashSet<(string Language, string Term)> warned = [];
    private LanguageTerms current;

    public LocalizationService(LanguagesRoster roster)
    {
        ArgumentNullException.ThrowIfNull(roster);
        if (roster.Languages.Length == 0) throw new InvalidOperationException($"{roster}: no language is listed.");
        this.roster = roster;
        current = Language(0);
    }

    /// <summary>The game's service, over the "Languages" roster of the built-in resources, loaded at first use.</summary>
    public static LocalizationService I
    {
        get => instance ??= new LocalizationService(Assets.Load<LanguagesRoster>(LanguagesRoster.ResourceName));
        set => instance = value;
    }

    /// <summary>The game's service, or null when the build ships no "Languages" roster (tools and tests).</summary>
    public static LocalizationService? TryGet()
    {
        if (instance is null && Assets.TryLoad<LanguagesRoster>(LanguagesRoster.ResourceName) is { } roster) instance = new LocalizationService(roster);
        return instance;
    }

    /// <summary>Raised after the current language has changed, so shown texts can be translated again.</summary>
    public event Action? LanguageChanged;

    public IReadOnlyList<LanguageTerms> Languages => roster.Languages;

    public LanguageTerms CurrentLanguage => current;

    /// <summary>
    /// Switches to the language with code <paramref name="code"/>; an unknown code (an old or edited
    /// setting) falls back to the first language listed, with a line in the log.
    /// </summary>
    public void SetLanguage(string? code)
    {
        var chosen = roster.Languages.FirstOrDefault(l => l is not null && string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase));
        if (chosen is null)
        {
            chosen = Language(0);
            Log.Info($"Localization: no language \"{code}\"; showing {chosen.DisplayName}.");
        }
        if (ReferenceEquals(chosen, current)) return;
        current = chosen;
        LanguageChanged?.Invoke();
    }

    /// <summary>The text of <paramref name="term"/> in the current language, ready for display.</summary>
    public string Translate(string term)
    {
        ArgumentNullException.ThrowIfNull(term);
        var text = current.Find(term);
        if (text is null)
        {
            if (warned.Add((current.Code, term)))
                Log.Info($"warning: Localization: the term \"{term}\" has no {current.DisplayName} ({current.Code}) text; showing the term.");
            return term;
        }
        return current.RightToLeft ? RightToLeftText.Fix(text) : text;
    }

    private LanguageTerms Language(int index) =>
        roster.Languages[index] ?? throw new InvalidOperationException($"{roster}: Languages[{index}] names no term table.");
}
