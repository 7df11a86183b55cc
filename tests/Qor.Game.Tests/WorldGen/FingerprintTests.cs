using SL;

namespace Qor.Game.Tests.WorldGen;

public class FingerprintTests
{
    /// <summary>
    /// Words added through the alphabet's tables hash exactly as the same words added byte by byte, from a fresh hash
    /// and from one that has taken other bytes first (so every low byte the tables start from is met), for words whose
    /// bytes carry into one another and for the lighting's own alphabet.
    /// </summary>
    [Theory]
    [InlineData("random words", 0, 0)]
    [InlineData("random words", 1, 0)]
    [InlineData("random words", 100_000, 0)]
    [InlineData("random words", 100_000, 7)]
    [InlineData("lighting values", 100_000, 3)]
    [InlineData("one symbol", 5_000, 1)]
    public void WordsThroughTheTablesHashAsByteByByte(string alphabet, int length, int bytesBefore)
    {
        var random = new Random(length + bytesBefore);
        var words = new uint[256];
        for (int symbol = 0; symbol < words.Length; symbol++)
            words[symbol] = alphabet == "lighting values" ? BitConverter.SingleToUInt32Bits(symbol / 100f) : (uint)random.NextInt64(0, 1L << 32);
        var symbols = new byte[length];
        if (alphabet == "one symbol") Array.Fill(symbols, (byte)200);
        else random.NextBytes(symbols);

        var expected = new Fnv1a();
        var actual = new Fnv1a();
        for (int i = 0; i < bytesBefore; i++)
        {
            expected.Add((byte)(31 * i + 5));
            actual.Add((byte)(31 * i + 5));
        }
        foreach (byte symbol in symbols) expected.Add(unchecked((int)words[symbol]));
        actual.AddWords(symbols, words);

        Assert.Equal(expected.Value, actual.Value);
    }

    [Fact]
    public void AnAlphabetOfOtherThan256WordsIsRefused()
    {
        var hash = new Fnv1a();
        Assert.Throws<ArgumentOutOfRangeException>(() => hash.AddWords([1, 2], new uint[255]));
    }
}
