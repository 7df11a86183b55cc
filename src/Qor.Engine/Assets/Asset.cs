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

    /// <summary>
    /// Declares what valid authored values are, through <paramref name="rules"/>: the database calls it right
    /// after reading the asset's file, so that every start, tool and test refuses bad data before using it.
    /// References to other assets may still be loading (assets can refer to each other in a cycle): check
    /// only this asset's own values, and whether a reference is set.
    /// </summary>
    protected internal virtual void Validate(AssetRules rules) { }

    public override string ToString() => string.IsNullOrEmpty(AssetName) ? GetType().Name : AssetName;
}
