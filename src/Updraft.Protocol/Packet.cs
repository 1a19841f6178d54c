using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Updraft.Protocol;

/// <summary>
/// The byte buffer every message to and from the game server is built in and parsed from.
/// Values are little-endian with no padding and no type tags; a message is its values one after another.
/// A packet belongs to the code that created it and is never shared between threads.
/// </summary>
public class Packet : IDisposable
{
    List<byte> buffer;
    byte[]? readableBuffer;
    int readPos;
    bool disposed;

    public Packet()
    {
        buffer = new List<byte>();
        readPos = 0;
    }

    /// <summary>An outgoing message: the id becomes the packet's first int.</summary>
    public Packet(int id)
        : this()
    {
        Write(id);
    }

    /// <summary>A received frame or datagram, ready for reading.</summary>
    public Packet(byte[] data)
        : this()
    {
        SetBytes(data);
    }

    /// <summary>The index of the next unread byte.</summary>
    public int ReadPosition => readPos;

    #region Setting and inspecting

    /// <summary>
    /// Appends the data behind whatever the packet already holds and snapshots the whole buffer for reading.
    /// The read position stays where it was, so the front of a frame cut off by the stream is kept.
    /// </summary>
    public void SetBytes(byte[] data)
    {
        Write(data);
        readableBuffer = buffer.ToArray();
    }

    /// <summary>Inserts the length of the buffer, as it stands, at its very front.</summary>
    public void WriteLength()
    {
        InsertInt(buffer.Count);
    }

    /// <summary>Inserts an int at the very front of the buffer.</summary>
    public void InsertInt(int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        buffer.InsertRange(0, bytes.ToArray());
    }

    /// <summary>Snapshots the buffer for reading and returns the snapshot, which the sender transmits.</summary>
    public byte[] ToArray()
    {
        readableBuffer = buffer.ToArray();
        return readableBuffer;
    }

    public int Length()
    {
        return buffer.Count;
    }

    public int UnreadLength()
    {
        return Length() - readPos;
    }

    /// <summary>
    /// With true, empties the packet for reuse; with false, un-reads the int just read,
    /// which leaves the length field of an unfinished frame in place.
    /// </summary>
    public void Reset(bool shouldReset = true)
    {
        if (shouldReset)
        {
            buffer.Clear();
            readableBuffer = null;
            readPos = 0;
        }
        else
        {
            readPos -= 4;
        }
    }

    #endregion

    #region Writing

    public void Write(byte value)
    {
        buffer.Add(value);
    }

    /// <summary>Appends the bytes as they are, with no length in front.</summary>
    public void Write(byte[] value)
    {
        buffer.AddRange(value);
    }

    public void Write(short value)
    {
        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(bytes, value);
        Append(bytes);
    }

    public void Write(int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        Append(bytes);
    }

    public void Write(long value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        Append(bytes);
    }

    public void Write(float value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        Append(bytes);
    }

    public void Write(bool value)
    {
        buffer.Add(value ? (byte)1 : (byte)0);
    }

    /// <summary>
    /// Writes the number of 16-bit character units, then one byte per unit. Every unit outside 7-bit ASCII
    /// becomes a question mark on its own, so the byte count always equals the count in front, even for
    /// characters that take two units.
    /// </summary>
    public void Write(string value)
    {
        Write(value.Length);
        foreach (char unit in value)
        {
            buffer.Add(unit < 0x80 ? (byte)unit : (byte)'?');
        }
    }

    public void Write(Vector3 value)
    {
        Write(value.X);
        Write(value.Y);
        Write(value.Z);
    }

    public void Write(Quaternion value)
    {
        Write(value.X);
        Write(value.Y);
        Write(value.Z);
        Write(value.W);
    }

    void Append(ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            buffer.Add(b);
        }
    }

    #endregion

    #region Reading

    public byte ReadByte(bool moveReadPos = true)
    {
        byte value = Readable("byte", 1)[0];
        if (moveReadPos)
        {
            readPos += 1;
        }
        return value;
    }

    /// <summary>A new array with the next bytes of the buffer.</summary>
    public byte[] ReadBytes(int length, bool moveReadPos = true)
    {
        if (buffer.Count <= readPos)
        {
            throw new Exception("Could not read value of type 'byte[]'!");
        }
        byte[] value = buffer.GetRange(readPos, length).ToArray();
        if (moveReadPos)
        {
            readPos += length;
        }
        return value;
    }

    public short ReadShort(bool moveReadPos = true)
    {
        short value = BinaryPrimitives.ReadInt16LittleEndian(Readable("short", 2));
        if (moveReadPos)
        {
            readPos += 2;
        }
        return value;
    }

    public int ReadInt(bool moveReadPos = true)
    {
        int value = BinaryPrimitives.ReadInt32LittleEndian(Readable("int", 4));
        if (moveReadPos)
        {
            readPos += 4;
        }
        return value;
    }

    public long ReadLong(bool moveReadPos = true)
    {
        long value = BinaryPrimitives.ReadInt64LittleEndian(Readable("long", 8));
        if (moveReadPos)
        {
            readPos += 8;
        }
        return value;
    }

    public float ReadFloat(bool moveReadPos = true)
    {
        float value = BinaryPrimitives.ReadSingleLittleEndian(Readable("float", 4));
        if (moveReadPos)
        {
            readPos += 4;
        }
        return value;
    }

    public bool ReadBool(bool moveReadPos = true)
    {
        bool value = Readable("bool", 1)[0] != 0;
        if (moveReadPos)
        {
            readPos += 1;
        }
        return value;
    }

    /// <summary>
    /// Reads the character count (always advancing past it), then that many ASCII bytes;
    /// a byte above 0x7F reads as a question mark.
    /// </summary>
    public string ReadString(bool moveReadPos = true)
    {
        try
        {
            int length = ReadInt();
            // The ASCII decoder turns every byte above 0x7F into a question mark.
            string value = Encoding.ASCII.GetString(Readable("string", 0).Slice(0, length));
            if (moveReadPos && value.Length > 0)
            {
                readPos += length;
            }
            return value;
        }
        catch (Exception)
        {
            throw new Exception("Could not read value of type 'string'!");
        }
    }

    public Vector3 ReadVector3(bool moveReadPos = true)
    {
        return new Vector3(ReadFloat(moveReadPos), ReadFloat(moveReadPos), ReadFloat(moveReadPos));
    }

    public Quaternion ReadQuaternion(bool moveReadPos = true)
    {
        return new Quaternion(
            ReadFloat(moveReadPos), ReadFloat(moveReadPos), ReadFloat(moveReadPos), ReadFloat(moveReadPos));
    }

    /// <summary>
    /// The snapshot from the read position on. Only one unread byte is required up front; a value cut short
    /// by the end of the buffer fails on the platform's range check, before the read position moves.
    /// </summary>
    ReadOnlySpan<byte> Readable(string typeName, int width)
    {
        if (buffer.Count <= readPos || readableBuffer is null || readableBuffer.Length <= readPos)
        {
            if (width == 0 && readableBuffer is not null && readPos == readableBuffer.Length)
            {
                return ReadOnlySpan<byte>.Empty;
            }
            throw new Exception($"Could not read value of type '{typeName}'!");
        }
        return readableBuffer.AsSpan(readPos);
    }

    #endregion

    #region Release

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }
        if (disposing)
        {
            buffer = null!;
            readableBuffer = null;
            readPos = 0;
        }
        disposed = true;
    }

    #endregion
}
