using Qor.Engine.Assets;

namespace Qor.Client;

/// <summary>The term table of one language: every text the menus show, keyed by its term.</summary>
public sealed class LanguageTerms : Asset
{
    /// <summary>The language's code, as the user's settings store it ("en", "de").</summary>
    public string Code = "";

    /// <summary>The language's own name for itself, as the settings screen lists it.</summary>
    public string DisplayName = "";

    /// <summary>Written right to left: texts are put into display order before a label shows them.</summary>
    public bool RightToLeft;

    public LocalizedTerm[] Terms = [];

    private Dictionary<string, string>? byKey;

    /// <summary>The text of <paramref name="key"/>, or null. The lookup is built at the first call and never rebuilt.</summary>
    public string? Find(string key)
    {
        if (byKey is null)
        {
            var built = new Dictionary<string, string>(Terms.Length, StringComparer.Ordinal);
            foreach (var term in Terms)
                if (!built.TryAdd(term.Key, term.Text))
                    throw new InvalidOperationException($"{this}: the term \"{term.Key}\" is listed twice.");
            byKey = built;
        }
        return byKey.GetValueOrDefault(key);
    }
}

/// <summary>One entry of a term table.</summary>
public sealed class LocalizedTerm
{
    public string Key = "";
    public string Text = "";
}
