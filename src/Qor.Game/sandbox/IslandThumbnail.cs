using SL;

namespace Qor.Test;

/// <summary>The picture of the island that a size choice and a seed make.</summary>
public sealed record IslandThumbnail(int SizeIndex, int Seed, IslandPreview Preview);
