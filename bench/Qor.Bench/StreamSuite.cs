using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Qor.SL;

namespace Qor.Bench;

/// <summary>
/// A stand-in game server for measuring the networked client: accepts one client, admits it, puts its body
/// at a place on the island and shows it a crowd of animals in a ring in front of it, all moved five times a
/// second, as a busy server would. Run the client against it with --connect and --report to read its frame
/// times. Frames are built by hand so that the server needs no world, no configuration and no back-end.
/// Usage: stream [--port 53413] [--objects 100] [--seconds 30] [--config 100 (deer)] [--player-config 103]
///        [--at 251,40,246] [--radius 14]
/// </summary>
[BenchSuite("stream")]
public static class StreamSuite
{
    public static int Run(string[] args)
    {
        int port = Int(args, "--port", 53413), objects = Int(args, "--objects", 100), seconds = Int(args, "--seconds", 30);
        short config = (short)Int(args, "--config", 100), playerConfig = (short)Int(args, "--player-config", 103);
        float radius = Int(args, "--radius", 14);
        var at = Option(args, "--at") is { } text ? ParseVector(text) : new Vector3(251f, 40f, 246f);

        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Console.WriteLine($"stream: listening on 127.0.0.1:{port}; {objects} objects at {radius} units, moved 5 times a second");
        using var client = listener.AcceptTcpClient();
        listener.Stop();
        client.NoDelay = true;
        var stream = client.GetStream();
        var header = new byte[2];
        stream.ReadExactly(header);
        stream.ReadExactly(new byte[header[1]]); // the authorisation text; any login is admitted here
        Console.WriteLine("stream: client admitted");

        Write(stream, [1, 0]); // AuthorisationResult Successfully
        var world = new byte[9];
        world[0] = 2;
        BinaryPrimitives.WriteInt64LittleEndian(world.AsSpan(1), new DateTime(2024, 6, 1, 10, 0, 0).Ticks);
        Write(stream, world);
        var init = new byte[16];
        init[0] = 3;
        BinaryPrimitives.WriteInt16LittleEndian(init.AsSpan(1), playerConfig);
        WritePosition(init, 3, at, 0);
        Write(stream, init);
        // The client's world view listens 1000 ms after the world data; it holds what comes before.
        var add = new byte[20];
        add[0] = 5;
        for (int i = 0; i < objects; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(add.AsSpan(1), i);
            BinaryPrimitives.WriteInt16LittleEndian(add.AsSpan(5), config);
            WritePosition(add, 7, Place(at, radius, i, objects, 0), 0);
            Write(stream, add);
        }

        var move = new byte[18];
        move[0] = 7;
        var clock = Stopwatch.StartNew();
        long passes = 0, frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds && client.Connected)
        {
            passes++;
            float t = (float)clock.Elapsed.TotalSeconds;
            try
            {
                for (int i = 0; i < objects; i++)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(move.AsSpan(1), i);
                    WritePosition(move, 5, Place(at, radius, i, objects, t), (byte)(passes * 3 + i));
                    Write(stream, move);
                    frames++;
                }
            }
            catch (IOException)
            {
                break; // the client left
            }
            Thread.Sleep(Math.Max(0, (int)(passes * 200 - clock.ElapsedMilliseconds)));
        }
        Console.WriteLine($"stream: {frames} position frames in {clock.Elapsed.TotalSeconds:0.0} s ({frames / clock.Elapsed.TotalSeconds:0} per second)");
        return 0;
    }

    /// <summary>Object <paramref name="i"/>'s place: a ring in front of the body (which faces +z), turning slowly.</summary>
    private static Vector3 Place(Vector3 centre, float radius, int i, int count, float time)
    {
        float angle = MathF.PI * (0.25f + 0.5f * i / Math.Max(1, count - 1)) + 0.1f * MathF.Sin(time);
        float ring = radius + 4f * (i % 5);
        return centre + new Vector3(MathF.Cos(angle) * ring, 0f, MathF.Sin(angle) * ring);
    }

    private static void WritePosition(byte[] frame, int offset, Vector3 position, byte yaw)
    {
        BinaryPrimitives.WriteSingleLittleEndian(frame.AsSpan(offset), position.X);
        BinaryPrimitives.WriteSingleLittleEndian(frame.AsSpan(offset + 4), position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(frame.AsSpan(offset + 8), position.Z);
        frame[offset + 12] = yaw;
    }

    private static void Write(NetworkStream stream, byte[] frame) => stream.Write(frame);

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Int(string[] args, string name, int fallback) =>
        Option(args, name) is { } text && int.TryParse(text, out int value) ? value : fallback;

    private static Vector3 ParseVector(string text)
    {
        var parts = text.Split(',').Select(p => float.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(parts[0], parts[1], parts[2]);
    }
}
