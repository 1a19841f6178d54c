/*
 * Builds a complete WAV file in memory, a fixed 44-byte header followed by the samples, and Write
 * saves a clip's encoding to disk.
 */
using System.Buffers.Binary;
using Updraft.Engine.Rendering;

namespace Updraft.Engine.Audio.Synth;

/// <summary>Writes 16-bit mono PCM as a WAV file, for listening to or measuring a generated sound outside the game.</summary>
public static class WavWriter
{
    public static byte[] Encode(short[] samples, int sampleRate)
    {
        const int HeaderSize = 44;
        int dataSize = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own eight leading bytes, hence 36 and not 44: 100 samples
        // give 236 in a file of 244 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second: one channel of two-byte samples, so 44100 Hz gives 88200. It must
        // agree with the block size and bit depth written next.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + i * 2)..], samples[i]);
        return bytes;
    }

    /// <summary>
    /// WriteAllBytes replaces a file already at the path.
    /// </summary>
    public static void Write(string path, SoundClip clip) => File.WriteAllBytes(path, Encode(clip.Samples, clip.SampleRate));
}
