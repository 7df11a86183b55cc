namespace Qor.Engine.Navigation;

/// <summary>
/// The walkable ground of one square tile of columns: per column the height of its lowest walkable floor
/// (15 bits), a flag when the column has more floors above it, which are kept apart in column order.
/// Areas are stored only when some floor is not in area 0.
/// </summary>
internal sealed class NavTile
{
    public const ushort Empty = 0xFFFF;
    public const ushort MoreLayers = 0x8000;

    public NavTile(ushort[] tops, byte[]? areas, List<(int Column, ushort Top, byte Area)>? extras, int walkableSpans)
    {
        Tops = tops;
        Areas = areas;
        WalkableSpans = walkableSpans;
        if (extras is null) return;
        ExtraColumns = new int[extras.Count];
        ExtraTops = new ushort[extras.Count];
        for (int i = 0; i < extras.Count; i++)
        {
            ExtraColumns[i] = extras[i].Column;
            ExtraTops[i] = extras[i].Top;
            if (extras[i].Area != 0) (ExtraAreas ??= new byte[extras.Count])[i] = extras[i].Area;
        }
    }

    public ushort[] Tops { get; }
    public byte[]? Areas { get; }
    public int[]? ExtraColumns { get; }
    public ushort[]? ExtraTops { get; }
    public byte[]? ExtraAreas { get; }
    public int WalkableSpans { get; }

    public long MemoryBytes =>
        Tops.Length * 2L + (Areas?.Length ?? 0) + (ExtraColumns?.Length ?? 0) * 6L + (ExtraAreas?.Length ?? 0);

    /// <summary>Index of the first extra floor of <paramref name="column"/> (which has the <see cref="MoreLayers"/> flag).</summary>
    public int FirstExtra(int column)
    {
        int at = Array.BinarySearch(ExtraColumns!, column);
        while (at > 0 && ExtraColumns![at - 1] == column) at--;
        return at;
    }
}
