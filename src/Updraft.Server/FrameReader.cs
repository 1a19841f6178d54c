using System.Buffers.Binary;

namespace Updraft.Server;

/// <summary>
/// Cuts a TCP byte stream into frames of [length: int][length bytes]. A frame's body is allocated only once its
/// length field has arrived whole and passed the limits, so a hostile length costs nothing.
/// </summary>
public sealed class FrameReader
{
    readonly byte[] header = new byte[4];
    int header_fill;
    byte[]? frame;
    int frame_fill;

    /// <summary>The length field that broke the limits, once <see cref="Feed"/> has returned false.</summary>
    public int RejectedLength { get; private set; }

    /// <summary>
    /// Consumes one chunk of the stream and hands every frame it completes to <paramref name="onFrame"/>, in order.
    /// Returns false at the first length outside [<see cref="Limits.MinFrameLength"/>, <see cref="Limits.MaxFrameLength"/>];
    /// the stream cannot be resynchronised after that and the connection must close.
    /// </summary>
    public bool Feed(ReadOnlySpan<byte> data, Action<byte[]> onFrame)
    {
        while (!data.IsEmpty)
        {
            if (frame is null)
            {
                int take = Math.Min(4 - header_fill, data.Length);
                data[..take].CopyTo(header.AsSpan(header_fill));
                header_fill += take;
                data = data[take..];
                if (header_fill < 4)
                    return true;
                int length = BinaryPrimitives.ReadInt32LittleEndian(header);
                header_fill = 0;
                if (length < Limits.MinFrameLength || length > Limits.MaxFrameLength)
                {
                    RejectedLength = length;
                    return false;
                }
                frame = new byte[length];
                frame_fill = 0;
            }

            int copy = Math.Min(frame.Length - frame_fill, data.Length);
            data[..copy].CopyTo(frame.AsSpan(frame_fill));
            frame_fill += copy;
            data = data[copy..];
            if (frame_fill == frame.Length)
            {
                byte[] complete = frame;
                frame = null;
                onFrame(complete);
            }
        }
        return true;
    }
}
