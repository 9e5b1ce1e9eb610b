using System.Buffers.Binary;
using Ludo.Server.Events;

namespace Ludo.Server.Transport;

/// <summary>Text packets framed as the WebSocket frames a server sends: one unmasked final text frame each.</summary>
internal static class WireFrames
{
    private const byte FinalText = 0x81;

    /// <summary>The frame's length for a packet of <paramref name="payload"/> bytes.</summary>
    public static int Length(int payload) => payload + (payload < 126 ? 2 : payload <= ushort.MaxValue ? 4 : 10);

    /// <summary>Writes the frame of <paramref name="packet"/> at the start of <paramref name="into"/>; the bytes written.</summary>
    public static int Write(Span<byte> into, ReadOnlySpan<byte> packet)
    {
        into[0] = FinalText;
        int head;
        if (packet.Length < 126)
        {
            into[1] = (byte)packet.Length;
            head = 2;
        }
        else if (packet.Length <= ushort.MaxValue)
        {
            into[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(into[2..], (ushort)packet.Length);
            head = 4;
        }
        else
        {
            into[1] = 127;
            BinaryPrimitives.WriteUInt64BigEndian(into[2..], (ulong)packet.Length);
            head = 10;
        }
        packet.CopyTo(into[head..]);
        return head + packet.Length;
    }

    /// <summary>The frames of a whole batch, back to back, as one buffer every link can write.</summary>
    public static byte[] Encode(FrameBatch batch)
    {
        var bytes = new byte[batch.Packets.Sum(p => Length(p.Length))];
        var at = 0;
        foreach (var packet in batch.Packets)
            at += Write(bytes.AsSpan(at), packet);
        return bytes;
    }
}
