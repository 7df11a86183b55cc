using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Qor.SL;

/// <summary>
/// A handler for one message type with record type <typeparamref name="T"/>: frames records for sending and
/// decodes received payloads for its subscribers. All multi-byte values are little-endian.
/// </summary>
public abstract class BaseMessageHandler<T> : IMessageHandler
{
    /// <summary>Separates the fields of a text payload.</summary>
    public const char CharSplitter = '@';

    /// <summary>Degrees per step of the yaw byte (360 / 256).</summary>
    public const float ByteToAngle = 1.40625f;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private Action<T>? onReceived;
    private Action<byte[]>? onSend;

    /// <summary>Raised with each decoded record. Without subscribers received payloads are not decoded at all.</summary>
    public event Action<T>? OnReceived
    {
        add => Subscribers.Add(ref onReceived, value);
        remove => Subscribers.Remove(ref onReceived, value);
    }

    public virtual event Action<byte[]>? OnSend
    {
        add => Subscribers.Add(ref onSend, value);
        remove => Subscribers.Remove(ref onSend, value);
    }

    public virtual void Receive(byte[] bytes)
    {
        var subscribers = Volatile.Read(ref onReceived);
        if (subscribers is null) return;
        subscribers(InnerDeserialize(bytes));
    }

    public abstract MessageTypes Type { get; }

    public abstract int FixedDataLength { get; }

    protected abstract T InnerDeserialize(byte[] bytes);

    protected abstract byte[] InnerSerialize(T data);

    /// <summary>Frames <paramref name="data"/> and raises <see cref="OnSend"/>; without subscribers the frame is dropped.</summary>
    /// <exception cref="ArgumentException">A variable-length payload is longer than a length byte can say.</exception>
    public void Send(T data)
    {
        var payload = InnerSerialize(data);
        bool variable = FixedDataLength < 0;
        if (variable && payload.Length > byte.MaxValue) throw new ArgumentException("dataBytes.Length > byte.MaxValue");
        int header = variable ? 2 : 1;
        var frame = new byte[header + payload.Length];
        frame[0] = (byte)Type;
        if (variable) frame[1] = (byte)payload.Length;
        payload.CopyTo(frame, header);
        Volatile.Read(ref onSend)?.Invoke(frame);
    }

    /// <summary>The whole array decoded as UTF-8.</summary>
    public static string GetString(byte[] bytes) => utf8.GetString(bytes);

    /// <summary>The text as UTF-8 without a byte-order mark.</summary>
    public static byte[] GetBytes(string text) => utf8.GetBytes(text);

    /// <summary>
    /// The yaw byte of Euler angles in degrees: y / <see cref="ByteToAngle"/> truncated toward zero, low 8 bits,
    /// so 0..360 maps to 0..255 and negative angles wrap (-10 gives 249). Only y travels.
    /// </summary>
    public static byte GetByte(Vector3 rotation) => unchecked((byte)(int)(rotation.Y / ByteToAngle));

    /// <summary>Euler angles (0, <paramref name="b"/> × <see cref="ByteToAngle"/>, 0) in degrees.</summary>
    public static Vector3 GetRotation(byte b) => new(0f, b * ByteToAngle, 0f);

    /// <summary>Three floats x, y, z read at <paramref name="offset"/>.</summary>
    public static Vector3 GetPosition(byte[] bytes, int offset)
    {
        var span = bytes.AsSpan(offset, 12);
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[8..]));
    }

    /// <summary>13 bytes, produced lazily: position x, y, z as floats, then the yaw byte of the rotation.</summary>
    public static IEnumerable<byte> GetBytes(Vector3 position, Vector3 rotation)
    {
        for (int i = 0; i < 12; i++) yield return PositionByte(position, i);
        yield return GetByte(rotation);
    }

    /// <summary>12 bytes, produced lazily: position x, y, z as floats.</summary>
    public static IEnumerable<byte> GetBytes(Vector3 position)
    {
        for (int i = 0; i < 12; i++) yield return PositionByte(position, i);
    }

    /// <summary>Byte <paramref name="index"/> (0 to 11) of x, y, z written as little-endian floats.</summary>
    private static byte PositionByte(Vector3 position, int index) =>
        (byte)(BitConverter.SingleToInt32Bits(position[index >> 2]) >> (8 * (index & 3)));
}
