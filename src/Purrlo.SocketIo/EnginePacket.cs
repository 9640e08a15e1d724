using System.Text;

namespace Purrlo.SocketIo;

/// <summary>Engine.IO 4 packet types.</summary>
public enum EngineType
{
    Open = 0,
    Close = 1,
    Ping = 2,
    Pong = 3,
    Message = 4,
    Upgrade = 5,
    Noop = 6,
}

/// <summary>One Engine.IO packet: a type with either a text body or, for binary messages, raw bytes.</summary>
public readonly record struct EnginePacket(EngineType Type, string Text, byte[]? Binary = null)
{
    public bool IsBinary => Binary is not null;

    public static EnginePacket Message(string text) => new(EngineType.Message, text);
    public static EnginePacket BinaryMessage(byte[] data) => new(EngineType.Message, "", data);
    public static readonly EnginePacket Ping = new(EngineType.Ping, "");
    public static readonly EnginePacket Pong = new(EngineType.Pong, "");
    public static readonly EnginePacket Noop = new(EngineType.Noop, "");
    public static readonly EnginePacket Close = new(EngineType.Close, "");
}

/// <summary>
/// Pure encoder and decoder of Engine.IO 4 packets. Over WebSocket a text packet is one text frame
/// ("4hello") and a binary message is one binary frame of raw bytes; over HTTP long-polling packets
/// are joined by the record separator 0x1E and binary ones are written as "b" + base64.
/// </summary>
public static class EngineCodec
{
    public const char RecordSeparator = '\u001e';

    /// <summary>Text frame for a non-binary packet.</summary>
    public static string EncodeText(EnginePacket p)
    {
        if (p.IsBinary) throw new ArgumentException("binary packets travel as binary frames", nameof(p));
        return ((int)p.Type).ToString(System.Globalization.CultureInfo.InvariantCulture) + p.Text;
    }

    /// <summary>Decodes a WebSocket text frame; null when it is not a valid packet.</summary>
    public static EnginePacket? DecodeText(string frame)
    {
        if (frame.Length == 0) return null;
        int t = frame[0] - '0';
        if (t < 0 || t > 6) return null;
        return new EnginePacket((EngineType)t, frame.Substring(1));
    }

    /// <summary>Decodes a WebSocket binary frame: always a binary message.</summary>
    public static EnginePacket DecodeBinary(byte[] frame) => EnginePacket.BinaryMessage(frame);

    /// <summary>Joins packets into one long-polling payload.</summary>
    public static string EncodePayload(IEnumerable<EnginePacket> packets)
    {
        var sb = new StringBuilder();
        bool first = true;
        foreach (var p in packets)
        {
            if (!first) sb.Append(RecordSeparator);
            first = false;
            if (p.IsBinary) sb.Append('b').Append(Convert.ToBase64String(p.Binary!));
            else sb.Append(EncodeText(p));
        }
        return sb.ToString();
    }

    /// <summary>Splits a long-polling payload; null when any packet in it is malformed.</summary>
    public static List<EnginePacket>? DecodePayload(string payload)
    {
        var list = new List<EnginePacket>();
        foreach (var part in payload.Split(RecordSeparator))
        {
            if (part.Length > 0 && part[0] == 'b')
            {
                try { list.Add(EnginePacket.BinaryMessage(Convert.FromBase64String(part.Substring(1)))); }
                catch (FormatException) { return null; }
                continue;
            }
            var p = DecodeText(part);
            if (p is null) return null;
            list.Add(p.Value);
        }
        return list;
    }
}
