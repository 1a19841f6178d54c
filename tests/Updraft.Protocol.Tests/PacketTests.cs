/*
 * Pins down the byte layout of Packet and how its reads behave at the edges. Numbers are written
 * with the low byte first, a text is a four-byte count followed by one byte for each unit, and
 * WriteLength puts the size of everything written so far in front. Reads move ReadPosition forward
 * through the bytes. The tests compare whole arrays, so a change in layout shows up here before it
 * reaches the other end of a connection.
 */
using System.Numerics;
using Updraft.Protocol;

namespace Updraft.Protocol.Tests;

public class PacketTests
{
    /// <summary>
    /// The leading 10 counts the id (4), the text's count (4) and the two letters, but not the
    /// length itself; with its own four bytes the frame comes to 14.
    /// </summary>
    [Fact]
    public void WriteLength_IdAndTwoLetterText_GivesTheFourteenByteFrame()
    {
        using var packet = new Packet(5);
        packet.Write("ab");
        packet.WriteLength();

        Assert.Equal(
            new byte[] { 0x0A, 0, 0, 0, 0x05, 0, 0, 0, 0x02, 0, 0, 0, 0x61, 0x62 },
            packet.ToArray());
    }

    /// <summary>
    /// The length is 16: id, score and text count at 4 bytes each, plus four letters. The number
    /// goes before the text, and the reader has to take them in that order.
    /// </summary>
    [Fact]
    public void WriteLength_RegistrationOfScore120AndUser_GivesTheTwentyByteFrame()
    {
        using var packet = new Packet((int)ClientPackets.registration);
        packet.Write(120);
        packet.Write("user");
        packet.WriteLength();

        Assert.Equal(
            new byte[] { 16, 0, 0, 0, 2, 0, 0, 0, 120, 0, 0, 0, 4, 0, 0, 0, (byte)'u', (byte)'s', (byte)'e', (byte)'r' },
            packet.ToArray());
    }

    [Fact]
    public void InsertInt_ClientIdBeforeLength_GivesTheDatagramLayout()
    {
        using var packet = new Packet((int)ClientPackets.playerPosition);
        packet.Write(new Vector3(1, 2, 3));
        packet.WriteLength();
        // The client id goes in front after the length has been set, so the 16 covers only the
        // packet id and three floats (4 + 12). Inserted before WriteLength, it would come after
        // the length and be counted in it.
        packet.InsertInt(7);

        byte[] bytes = packet.ToArray();
        Assert.Equal(new byte[] { 7, 0, 0, 0, 16, 0, 0, 0, 13, 0, 0, 0 }, bytes[..12]);
        Assert.Equal(24, bytes.Length);
    }

    /// <summary>
    /// The count is in UTF-16 units, not in visible characters. The emoji takes two units, so with
    /// the "a" the count is 3, and each unit outside ASCII goes out as one question mark (0x3F).
    /// The original character cannot be recovered from the bytes.
    /// </summary>
    [Theory]
    [InlineData("", new byte[] { 0, 0, 0, 0 })]
    [InlineData("é", new byte[] { 1, 0, 0, 0, 0x3F })]
    [InlineData("a😀", new byte[] { 3, 0, 0, 0, 0x61, 0x3F, 0x3F })]
    public void WriteString_EmptyOrOutsideAscii_CountsUnitsAndSendsQuestionMarks(string text, byte[] expected)
    {
        using var packet = new Packet();
        packet.Write(text);

        Assert.Equal(expected, packet.ToArray());
    }

    [Fact]
    public void ReadString_EmptyText_ReturnsEmptyAndAdvancesByFour()
    {
        // The extra 9 shows that reading an empty text uses exactly its four count bytes and
        // leaves the next value in place.
        using var packet = new Packet(new byte[] { 0, 0, 0, 0, 9 });

        Assert.Equal("", packet.ReadString());
        Assert.Equal(4, packet.ReadPosition);
        Assert.Equal(9, packet.ReadByte());
    }

    [Fact]
    public void ReadString_ByteAboveAscii_ReadsAsQuestionMark()
    {
        using var packet = new Packet(new byte[] { 2, 0, 0, 0, 0x41, 0xE9 });

        Assert.Equal("A?", packet.ReadString());
    }

    [Fact]
    public void Bool_TrueAndAnyNonZeroByte_WritesOneAndReadsTrue()
    {
        using var written = new Packet();
        written.Write(true);
        written.Write(false);
        Assert.Equal(new byte[] { 1, 0 }, written.ToArray());

        // Writing produces only 1 or 0, but reading is wider: any byte other than zero, here 2, is
        // true.
        using var received = new Packet(new byte[] { 2 });
        Assert.True(received.ReadBool());
    }

    [Fact]
    public void VectorAndQuaternion_WrittenInComponentOrder_AreFloatsXYZW()
    {
        using var packet = new Packet();
        packet.Write(new Vector3(1, 2, 3));
        packet.Write(new Quaternion(4, 5, 6, 7));

        byte[] bytes = packet.ToArray();
        Assert.Equal(28, bytes.Length);
        // Seven floats of four bytes make the 28. Because the values run from 1 to 7 in component
        // order, two swapped components would break the comparison.
        for (int i = 0; i < 7; i++)
        {
            Assert.Equal(i + 1f, BitConverter.ToSingle(bytes, i * 4));
        }
        using var read = new Packet(bytes);
        Assert.Equal(new Vector3(1, 2, 3), read.ReadVector3());
        Assert.Equal(new Quaternion(4, 5, 6, 7), read.ReadQuaternion());
    }

    [Fact]
    public void Reads_EveryValueType_RoundTripInOrder()
    {
        // The values are picked to show a wrong width or sign: 200 would turn negative in a signed
        // byte, and -70000 does not fit in a short.
        using var written = new Packet();
        written.Write((byte)200);
        written.Write(new byte[] { 1, 2, 3 });
        written.Write((short)-2);
        written.Write(-70000);
        written.Write(long.MinValue + 1);
        written.Write(-1.5f);
        written.Write(true);
        written.Write("Shot");

        using var read = new Packet(written.ToArray());
        Assert.Equal(200, read.ReadByte());
        // The raw bytes carry no count of their own, so the reader must know that there are three.
        Assert.Equal(new byte[] { 1, 2, 3 }, read.ReadBytes(3));
        Assert.Equal(-2, read.ReadShort());
        Assert.Equal(-70000, read.ReadInt());
        Assert.Equal(long.MinValue + 1, read.ReadLong());
        Assert.Equal(-1.5f, read.ReadFloat());
        Assert.True(read.ReadBool());
        Assert.Equal("Shot", read.ReadString());
        Assert.Equal(0, read.UnreadLength());
    }

    [Fact]
    public void Reads_WithoutMovingReadPos_OnlyLook()
    {
        using var packet = new Packet(new byte[] { 5, 0, 0, 0, 6, 0, 0, 0 });

        // Passing false returns the value without moving on, so the next read starts at the same
        // byte.
        Assert.Equal(5, packet.ReadInt(false));
        Assert.Equal(0, packet.ReadPosition);
        Assert.Equal(new byte[] { 5, 0 }, packet.ReadBytes(2, false));
        Assert.Equal(0, packet.ReadPosition);
    }

    [Fact]
    public void SetBytes_CalledTwice_AppendsAndKeepsReadPosition()
    {
        using var packet = new Packet(new byte[] { 1, 2, 3 });
        // One byte is read first, so that an append which reset the position would be noticed. Of
        // the 3 + 5 = 8 bytes, seven are then left to read.
        packet.ReadByte();
        packet.SetBytes(new byte[] { 4, 5, 6, 7, 8 });

        Assert.Equal(8, packet.Length());
        Assert.Equal(1, packet.ReadPosition);
        Assert.Equal(new byte[] { 2, 3, 4, 5, 6, 7, 8 }, packet.ReadBytes(7));
    }

    [Fact]
    public void Reset_FalseAfterReadInt_UnreadsTheInt()
    {
        using var packet = new Packet(new byte[] { 9, 0, 0, 0, 1, 0, 0, 0 });
        packet.ReadInt();
        packet.ReadInt();

        // Steps back four bytes, from 8 to 4, so the second int can be read again; the contents
        // stay.
        packet.Reset(false);

        Assert.Equal(4, packet.ReadPosition);
        Assert.Equal(1, packet.ReadInt());
    }

    [Fact]
    public void Reset_True_EmptiesThePacketForReuse()
    {
        using var packet = new Packet(new byte[] { 9, 0, 0, 0 });
        packet.ReadInt();

        // Without an argument, both the contents and the position go back to zero, so the next
        // SetBytes starts a new message and does not append to the old one.
        packet.Reset();

        Assert.Equal(0, packet.Length());
        Assert.Equal(0, packet.ReadPosition);
        packet.SetBytes(new byte[] { 3, 0, 0, 0 });
        Assert.Equal(3, packet.ReadInt());
    }

    /// <summary>
    /// Pairs each read with the type name its error must carry. ReadString stands here with
    /// "string" although the int in front of the text is what it lacks first.
    /// </summary>
    public static TheoryData<Func<Packet, object>, string> ExhaustedReads => new()
    {
        { p => p.ReadByte(), "byte" },
        { p => p.ReadBytes(1), "byte[]" },
        { p => p.ReadShort(), "short" },
        { p => p.ReadInt(), "int" },
        { p => p.ReadLong(), "long" },
        { p => p.ReadFloat(), "float" },
        { p => p.ReadBool(), "bool" },
        { p => p.ReadString(), "string" },
    };

    [Theory]
    [MemberData(nameof(ExhaustedReads))]
    public void Read_NoUnreadByte_FailsWithTheTypeMessage(Func<Packet, object> read, string typeName)
    {
        using var packet = new Packet(new byte[] { 1, 0, 0, 0 });
        // Uses up the only four bytes, so the read under test finds nothing left. The position
        // must still be 4 after the failure.
        packet.ReadInt();

        var error = Assert.ThrowsAny<Exception>(() => read(packet));

        Assert.Equal($"Could not read value of type '{typeName}'!", error.Message);
        Assert.Equal(4, packet.ReadPosition);
    }

    [Fact]
    public void Read_ValueCutShort_FailsWithoutMovingReadPos()
    {
        using var packet = new Packet(new byte[] { 1, 0, 0, 0, 7, 7 });
        packet.ReadInt();

        // Two bytes are left, too few for an int. This gives a different message from a packet
        // with nothing unread, so the wording tells the two cases apart.
        var intError = Assert.ThrowsAny<Exception>(() => packet.ReadInt());
        Assert.NotEqual("Could not read value of type 'int'!", intError.Message);
        Assert.ThrowsAny<Exception>(() => packet.ReadBytes(3));
        Assert.Equal(4, packet.ReadPosition);
    }

    /// <summary>
    /// Covers a count larger than the three bytes that follow and a negative one. Here the position
    /// does move, to 4: the count has been read by the time the text fails, unlike in the other
    /// failing reads.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    public void ReadString_CountBeyondTheBytes_FailsAfterTheCount(int count)
    {
        using var packet = new Packet();
        packet.Write(count);
        packet.Write(new byte[] { 0x61, 0x62, 0x63 });
        using var read = new Packet(packet.ToArray());

        var error = Assert.ThrowsAny<Exception>(() => read.ReadString());

        Assert.Equal("Could not read value of type 'string'!", error.Message);
        Assert.Equal(4, read.ReadPosition);
    }

    [Fact]
    public void Dispose_CalledTwice_HasNoFurtherEffect()
    {
        // Declared without using, because the test makes both calls to Dispose itself; the second
        // must not throw, and the position can still be read afterwards.
        var packet = new Packet(new byte[] { 1, 2, 3, 4 });

        packet.Dispose();
        packet.Dispose();

        Assert.Equal(0, packet.ReadPosition);
    }
}
