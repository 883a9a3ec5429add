/*
 * Walks the chunks of a RIFF/WAVE file held in memory and works out its playing time without
 * decoding a sample. The format chunk gives the bytes per second and the data chunk its size, so
 * the format must come first. The first data chunk ends the walk, and an unusable file comes back
 * as a reason text.
 */
using System.Buffers.Binary;

namespace PipiPopo.Platform.Files;

/// <summary>Reads the length of a PCM WAV file from its chunks, and says why when it has none.</summary>
internal static class WavFile
{
    const ushort Pcm = 1, IeeeFloat = 3;

    /// <summary>Length in seconds of a RIFF/WAVE file, or the reason it is no playable one.</summary>
    public static (double Seconds, string? Error) Check(ReadOnlySpan<byte> b)
    {
        if (b.Length == 0) return (0, "empty file");
        if (b.Length < 12 || !b.StartsWith("RIFF"u8) || !b[8..].StartsWith("WAVE"u8)) return (0, "not a WAV file");
        int byteRate = 0;
        // A long, since a declared chunk size can near 4 GB: the step past it then ends the loop
        // instead of wrapping round.
        long pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice((int)pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[((int)pos + 4)..]);
            long body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) return (0, "cut short");
                var fmt = b.Slice((int)body, 16);
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                ushort channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                int rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
                ushort blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                if (format is not (Pcm or IeeeFloat) || channels == 0 || rate <= 0 || byteRate <= 0 || blockAlign == 0)
                    return (0, "not a PCM WAV file");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0) return (0, "no format before the sound data");
                if (body + size > b.Length) return (0, "cut short");
                return ((double)size / byteRate, null);
            }
            // Chunk bodies are padded to an even length, so a size of 5 moves on 6.
            pos = body + size + (size & 1);
        }
        return (0, byteRate == 0 ? "cut short" : "no sound data");
    }
}
