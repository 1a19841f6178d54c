using System.Numerics;
using Updraft.Protocol;

namespace Updraft.Server;

/// <summary>A message that broke the framing rules: the connection cannot be trusted any more.</summary>
public sealed class TruncatedMessageException(string message) : Exception(message);

/// <summary>
/// A well-formed message the server will not act on; the connection stays. <see cref="Reason"/> is a short fixed
/// key under which such refusals are counted.
/// </summary>
public sealed class RefusedMessageException(string reason, string message) : Exception(message)
{
    public string Reason { get; } = reason;
}

/// <summary>Reads a client message's fields, turning every read failure into one error that closes the connection.</summary>
public sealed class MessageReader(Packet packet, ClientPackets message)
{
    public int Int()
    {
        try
        {
            return packet.ReadInt();
        }
        catch (Exception)
        {
            throw Truncated();
        }
    }

    public Vector3 Vector3()
    {
        try
        {
            return packet.ReadVector3();
        }
        catch (Exception)
        {
            throw Truncated();
        }
    }

    /// <summary>A text of at most <paramref name="maxLength"/> characters; a longer one is refused before it is decoded.</summary>
    public string Text(int maxLength)
    {
        int count;
        try
        {
            count = packet.ReadInt(false);
        }
        catch (Exception)
        {
            throw Truncated();
        }
        if (count > maxLength)
        {
            throw new RefusedMessageException("text_too_long", $"a text of {count} characters where at most {maxLength} are allowed");
        }
        try
        {
            return packet.ReadString();
        }
        catch (Exception)
        {
            throw Truncated();
        }
    }

    TruncatedMessageException Truncated()
    {
        return new TruncatedMessageException($"a truncated {message} message");
    }
}
