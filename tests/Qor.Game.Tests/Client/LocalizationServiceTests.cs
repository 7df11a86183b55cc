/*
 * Checks term lookup, language switching and right-to-left output on a small two-language roster,
 * then the completeness of the roster that ships with the game. Service() builds a fresh service
 * per test, starting in English as the first language, so warnings and the chosen language do not
 * carry over.
 */
using Qor.Client;
using Qor.Game.Tests.Boot;

namespace Qor.Game.Tests.Client;

public class LocalizationServiceTests
{
    private static LanguageTerms Table(string code, bool rightToLeft, params (string Key, string Text)[] terms) => new()
    {
        Code = code,
        DisplayName = code.ToUpperInvariant(),
        RightToLeft = rightToLeft,
        Terms = terms.Select(t => new LocalizedTerm { Key = t.Key, Text = t.Text }).ToArray(),
    };

    private static LocalizationService Service() => new(new LanguagesRoster
    {
        Languages =
        [
            Table("en", false, ("Game.Leave", "Leave"), ("Servers.Title", "Servers")),
            Table("he", true, ("Game.Leave", "יציאה"), ("Servers.Title", "שרתים 2")),
        ],
    });

    [Fact]
    public void AMissingTermShowsTheTermItselfWithOneWarningPerLanguage()
    {
        var service = Service();
        using var log = new LogWatch();
        Assert.Equal("Menu.Unknown", service.Translate("Menu.Unknown"));
        Assert.Equal("Menu.Unknown", service.Translate("Menu.Unknown"));
        // Two lookups, one warning. After the switch to Hebrew the same term warns once more,
        // which brings the count to 2.
        Assert.Equal(1, log.Count("\"Menu.Unknown\""));
        Assert.Equal("Leave", service.Translate("Game.Leave"));

        service.SetLanguage("he");
        Assert.Equal("Menu.Unknown", service.Translate("Menu.Unknown"));
        Assert.Equal(2, log.Count("\"Menu.Unknown\""));
    }

    [Fact]
    public void ARightToLeftLanguageIsShownInDisplayOrder()
    {
        var service = Service();
        int changes = 0;
        service.LanguageChanged += () => changes++;
        // Codes match whatever their case: "HE" selects "he". Choosing "he" again later is no
        // change and must not raise the event.
        service.SetLanguage("HE");
        Assert.Equal(1, changes);
        Assert.Equal("האיצי", service.Translate("Game.Leave"));
        // The stored text has the word first and the digit last; in display order the digit comes
        // first and the word's letters are reversed.
        Assert.Equal("2 םיתרש", service.Translate("Servers.Title"));
        service.SetLanguage("he");
        Assert.Equal(1, changes);
    }

    [Fact]
    public void AnUnknownLanguageSettingFallsBackToTheFirstLanguage()
    {
        var service = Service();
        // Moves away from English first; otherwise a service that simply ignored the unknown code
        // would pass as well.
        service.SetLanguage("he");
        service.SetLanguage("xx");
        Assert.Equal("en", service.CurrentLanguage.Code);
        Assert.Equal("Leave", service.Translate("Game.Leave"));
    }

    [Fact]
    public void TheShippedLanguagesAreCompleteAndTranslateEveryTerm()
    {
        var roster = RepoResources.Open().Load<LanguagesRoster>(LanguagesRoster.ResourceName);
        Assert.True(roster.Languages.Length >= 2);
        Assert.Equal("en", roster.Languages[0].Code);
        // Sorted, so the tables may list their terms in different orders. Comparing whole
        // sequences catches missing, extra and repeated keys alike.
        var english = roster.Languages[0].Terms.Select(t => t.Key).Order(StringComparer.Ordinal).ToList();
        foreach (var language in roster.Languages)
        {
            Assert.Equal(english, language.Terms.Select(t => t.Key).Order(StringComparer.Ordinal));
            Assert.All(language.Terms, t => Assert.False(string.IsNullOrWhiteSpace(t.Text), $"{language.Code}: {t.Key} is empty"));
            Assert.NotNull(language.Find(english[0])); // the lookup builds: no term is listed twice
        }
    }
}
