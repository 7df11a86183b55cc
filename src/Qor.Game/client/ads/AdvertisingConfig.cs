using Qor.Engine.Assets;
using Qor.Engine.Core;

namespace Qor.Client;

/// <summary>The advertising service's settings: the publisher's game identifiers, the placements, the sponsor panel.</summary>
public sealed class AdvertisingConfig : Asset
{
    /// <summary>The resource name the service loads its settings by.</summary>
    public const string ResourceName = "AdvertisingConfig";

    /// <summary>The publisher's game identifier for Android builds.</summary>
    public string AndroidGameId = "";

    /// <summary>The publisher's game identifier for every other platform.</summary>
    public string OtherGameId = "";

    /// <summary>The placements the service offers.</summary>
    public string[] Placements = ["rewardedVideo"];

    /// <summary>How long the sponsor panel stays up, in seconds.</summary>
    public int SponsorSeconds = 5;

    /// <summary>Template of the full-screen sponsor panel, with a <see cref="SponsorPanelView"/>; none shows nothing but still counts down.</summary>
    public SceneObject? SponsorPanel;

    /// <summary>The game identifier of the platform this build runs on.</summary>
    public string GameIdForPlatform => OperatingSystem.IsAndroid() ? AndroidGameId : OtherGameId;
}
