using System.Buffers.Binary;

namespace Updraft.Server;

/// <summary>
/// Cuts a TCP byte stream into frames of [length: int][length bytes]. A frame's body is allocated only once its
/// length field has arrived whole and passed the limits, so a hostile length costs nothing.
/// </summary>
public sealed class FrameReader
{
    readonly byte[] header = new byte[4];
    int headerFill;
    byte[]? frame;
    int frameFill;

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
                int take = Math.Min(4 - headerFill, data.Length);
                data[..take].CopyTo(header.AsSpan(headerFill));
                headerFill += take;
                data = data[take..];
                if (headerFill < 4)
                    return true;
                int length = BinaryPrimitives.ReadInt32LittleEndian(header);
                headerFill = 0;
                if (length < Limits.MinFrameLength || length > Limits.MaxFrameLength)
                {
                    RejectedLength = length;
                    return false;
                }
                frame = new byte[length];
                frameFill = 0;
            }

            int copy = Math.Min(frame.Length - frameFill, data.Length);
            data[..copy].CopyTo(frame.AsSpan(frameFill));
            frameFill += copy;
            data = data[copy..];
            if (frameFill == frame.Length)
            {
                byte[] complete = frame;
                frame = null;
                onFrame(complete);
            }
        }
        return true;
    }
}
