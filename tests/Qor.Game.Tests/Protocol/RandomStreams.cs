/*
 * Builds the byte streams for the parser tests, drawing everything from the Random the caller
 * passes in. Valid streams are frames captured from a sending processor, mutated ones are the same
 * frames with a few edits, and noise is raw bytes seeded with low type values. A caller makes a
 * stream first and then has it cut into blocks with the same generator. Adding, removing or
 * reordering a draw therefore changes what a given seed produces from that point on.
 */
using System.Numerics;
using Qor.Engine.Geometry;
using Qor.SL;

namespace Qor.Game.Tests.Protocol;

/// <summary>Seeded byte streams for the fuzz tests: valid frames from the real encoders, mutations of them, and noise.</summary>
public static class RandomStreams
{
    public enum Kind { Valid, Mutated, Noise }

    public static byte[] Make(Random random, Kind kind) => kind switch
    {
        Kind.Valid => ValidFrames(random, random.Next(1, 40)),
        Kind.Mutated => Mutate(random, ValidFrames(random, random.Next(1, 40))),
        _ => Noise(random),
    };

    /// <summary>Cuts <paramref name="stream"/> into blocks of 1 to 1024 bytes, mostly short.</summary>
    public static List<byte[]> Chunks(Random random, byte[] stream)
    {
        var chunks = new List<byte[]>();
        for (int at = 0; at < stream.Length;)
        {
            // One cut in four may be up to 1024 bytes, the rest at most 23. With 10 bytes left and
            // a draw of 20, Min yields 10; no draw is below 1, so the loop always advances.
            int length = Math.Min(stream.Length - at, random.Next(4) == 0 ? random.Next(1, 1025) : random.Next(1, 24));
            chunks.Add(stream[at..(at + length)]);
            at += length;
        }
        return chunks;
    }

    public static byte[] ValidFrames(Random random, int count)
    {
        var (sender, sent) = Frames.Sender();
        for (int i = 0; i < count; i++) SendRandom(sender, random);
        return Frames.Concat(sent);
    }

    /// <summary>
    /// The overwriting loop starts at index 0, so the first byte is always below 10; the gap to the
    /// next one, 1 to 19, is drawn afresh each time.
    /// </summary>
    private static byte[] Noise(Random random)
    {
        var bytes = new byte[random.Next(1, 3000)];
        random.NextBytes(bytes);
        // Mostly known type bytes, or the noise would nearly always stop at its first byte.
        for (int i = 0; i < bytes.Length; i += random.Next(1, 20)) bytes[i] = (byte)random.Next(10);
        return bytes;
    }

    /// <summary>
    /// Makes one to three edits, each on the result of the last. The count check ends the loop once
    /// a cut at index 0 has emptied the list, since there is then no byte to edit. The result can
    /// be empty, or still decode when only a payload bit was flipped.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] stream)
    {
        var bytes = stream.ToList();
        for (int n = random.Next(1, 4); n > 0 && bytes.Count > 0; n--)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes.RemoveAt(at); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Both vectors are drawn before the message type is chosen, so even messages without a
    /// position use up those draws.
    /// </summary>
    private static void SendRandom(MessageProcessor p, Random r)
    {
        var position = new Vector3(Float(r), Float(r), Float(r));
        var rotation = new Vector3(Float(r), Float(r), Float(r));
        switch (r.Next(10))
        {
            case 0: p.AuthorisationDataHandler.Send(new AuthorisationData { PlayerID = Text(r), LoginTicket = Text(r), Version = Text(r) }); break;
            case 1: p.AuthorisationResultDataHandler.Send(new AuthorisationResultData { Result = (AuthorisationResultData.Results)r.Next(4) }); break;
            case 2: p.WorldDataHandler.Send(new WorldData { CurrentTime = new DateTime(r.NextInt64(DateTime.MaxValue.Ticks)) }); break;
            case 3: p.PlayerInitDataHandler.Send(new PlayerInitData { Config = ProtocolRoster.Player, Position = position, Rotation = rotation }); break;
            case 4: p.PlayerUpdatePosHandler.Send(new PositionData { Position = position, Rotation = rotation }); break;
            case 5: p.PlayerAddVisibleHandler.Send(new PlayerAddVisibleData { ModelId = r.Next(int.MinValue, int.MaxValue), Config = r.Next(2) == 0 ? ProtocolRoster.Wolf : ProtocolRoster.Boar, Position = position, Rotation = rotation }); break;
            case 6: p.PlayerRemoveVisibleHandler.Send(r.Next(int.MinValue, int.MaxValue)); break;
            case 7: p.ObjectUpdatePositionHandler.Send(new ObjectUpdatePosition { ModelId = r.Next(), Position = position, Rotation = rotation }); break;
            case 8: p.ObjectSpawnViewDataHandler.Send(new ObjectSpawnData { LocalID = (byte)r.Next(256), ConfigID = r.Next(), Position = position, Rotation = Euler.ToQuaternion(rotation) }); break;
            default: p.ObjectDestroyViewHandler.Send(new ObjectDestroyView { LocalID = (byte)r.Next(256) }); break;
        }
    }

    /// <summary>
    /// One value in twenty is NaN. The fuzz test compares messages as text, where NaN matches
    /// itself.
    /// </summary>
    private static float Float(Random r) => r.Next(20) == 0 ? float.NaN : (float)(r.NextDouble() * 2000 - 1000);

    // No '@' inside a field, so that the three fields of a valid text stay three.
    private static string Text(Random r) =>
        new(Enumerable.Range(0, r.Next(0, 60)).Select(_ => "abcXYZ019-_.é€"[r.Next(14)]).ToArray());
}
