namespace Qor.Engine.Assets;

/// <summary>
/// Base of every configuration asset: authored data loaded from one JSON file named after the asset.
/// One object exists per asset, so references to the same asset compare equal by identity.
/// Authored state is the public instance fields (and non-public ones marked
/// <see cref="Core.AuthoredAttribute"/>); constructors give the defaults of a new asset.
/// </summary>
public abstract class Asset
{
    /// <summary>The asset's name: its file name without extension. Empty for objects made in code.</summary>
    public string AssetName { get; set; } = "";

    public override string ToString() => string.IsNullOrEmpty(AssetName) ? GetType().Name : AssetName;
}
