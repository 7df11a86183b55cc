using Qor.SL;

namespace Qor.Game.Tests.Protocol;

/// <summary>Byte helpers for protocol tests.</summary>
public static class Frames
{
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>An initialised processor whose emitted frames land in the returned list.</summary>
    public static (MessageProcessor Processor, List<byte[]> Sent) Sender()
    {
        var processor = new MessageProcessor();
        processor.Init();
        var sent = new List<byte[]>();
        processor.OnSend += sent.Add;
        return (processor, sent);
    }

    public static byte[] Concat(IEnumerable<byte[]> frames) => frames.SelectMany(f => f).ToArray();
}
