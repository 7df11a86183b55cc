namespace Qor.SL;

/// <summary>
/// A growable byte list that is appended at the back and consumed from the front. Consuming only moves a start
/// index, so cutting many frames out of one block costs no copying; the unread tail moves to the front when
/// the next block needs room.
/// </summary>
internal sealed class ReceivedBytes
{
    private byte[] items = new byte[1024];
    private int start;

    public int Count { get; private set; }

    public byte this[int index] => items[start + index];

    public void Append(ReadOnlySpan<byte> block)
    {
        if (start + Count + block.Length > items.Length)
        {
            if (Count + block.Length > items.Length)
            {
                var grown = new byte[Math.Max(items.Length * 2, Count + block.Length)];
                Array.Copy(items, start, grown, 0, Count);
                items = grown;
            }
            else
            {
                Array.Copy(items, start, items, 0, Count);
            }
            start = 0;
        }
        block.CopyTo(items.AsSpan(start + Count));
        Count += block.Length;
    }

    public byte[] CopyOut(int offset, int length) => items.AsSpan(start + offset, length).ToArray();

    public void RemoveFront(int length)
    {
        start += length;
        Count -= length;
        if (Count == 0) start = 0;
    }
}
