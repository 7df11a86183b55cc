using Qor.Engine.Assets;

namespace Qor.Client;

/// <summary>The languages the game ships, the first being the one used when the chosen one is unknown.</summary>
public sealed class LanguagesRoster : Asset
{
    /// <summary>The resource name the localization service loads the roster by.</summary>
    public const string ResourceName = "Languages";

    public LanguageTerms[] Languages = [];
}
