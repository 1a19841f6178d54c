using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Updraft.Server;

/// <summary>
/// Client ids that cannot be guessed from one another and never repeat in a run: a counter put through a keyed
/// permutation of the 32-bit numbers (a four-round Feistel network with a random key), walked until it lands in
/// [1, 2^31). A permutation never maps two counts to one id, so no set of issued ids needs keeping.
/// </summary>
public sealed class ClientIds
{
    readonly byte[] key = RandomNumberGenerator.GetBytes(32);
    readonly Lock gate = new();
    uint count;

    public int Next()
    {
        lock (gate)
        {
            var id = Permute(++count);
            while (id == 0 || id > int.MaxValue)
                id = Permute(id);
            return (int)id;
        }
    }

    uint Permute(uint value)
    {
        var left = (ushort)(value >> 16);
        var right = (ushort)value;
        Span<byte> input = stackalloc byte[3];
        Span<byte> mac = stackalloc byte[32];
        for (byte round = 0; round < 4; round++)
        {
            input[0] = round;
            BinaryPrimitives.WriteUInt16LittleEndian(input[1..], right);
            HMACSHA256.HashData(key, input, mac);
            var next = (ushort)(left ^ BinaryPrimitives.ReadUInt16LittleEndian(mac));
            left = right;
            right = next;
        }
        return (uint)left << 16 | right;
    }
}
