using SL;

namespace Qor.Game.Tests.WorldGen;

public class ColumnSearchTests
{
    /// <summary>
    /// Every start and end of columns shorter than a vector, of one, just over one and of several with a
    /// ragged tail, sparse and dense: the answers are the base library's searches on the same slices.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5)]
    [InlineData(31, 0.5)]
    [InlineData(32, 0.5)]
    [InlineData(33, 0.1)]
    [InlineData(33, 0.9)]
    [InlineData(64, 0.5)]
    [InlineData(97, 0.05)]
    [InlineData(200, 0.95)]
    public void SearchesFindWhatTheLibrarySearchesFind(int length, double solidShare)
    {
        var random = new Random(length);
        for (int round = 0; round < 20; round++)
        {
            var column = new LandCellType[length];
            for (int y = 0; y < length; y++) column[y] = random.NextDouble() < solidShare ? LandCellType.Dirt : LandCellType.Empty;
            for (int at = 0; at <= length; at++)
            {
                ReadOnlySpan<LandCellType> above = column.AsSpan(at), below = column.AsSpan(0, at);
                int next = above.IndexOf(LandCellType.Empty);
                Assert.Equal(next < 0 ? -1 : at + next, ColumnSearch.NextEmpty(column, at));
                next = above.IndexOfAnyExcept(LandCellType.Empty);
                Assert.Equal(next < 0 ? -1 : at + next, ColumnSearch.NextSolid(column, at));
                Assert.Equal(below.LastIndexOf(LandCellType.Empty), ColumnSearch.LastEmpty(column, at));
                Assert.Equal(below.LastIndexOfAnyExcept(LandCellType.Empty), ColumnSearch.LastSolid(column, at));
            }
        }
    }

    [Fact]
    public void StartsBeyondTheColumnAreRefused()
    {
        var column = new LandCellType[40];
        Assert.Throws<ArgumentOutOfRangeException>(() => ColumnSearch.NextEmpty(column, 41));
        Assert.Throws<ArgumentOutOfRangeException>(() => ColumnSearch.LastSolid(column, -1));
    }
}
