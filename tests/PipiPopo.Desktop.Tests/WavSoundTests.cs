/*
 * Builds small WAV files in memory and checks that WavSound.Find gives their channels, the offset
 * of the first sample and the number of sample bytes, or else a reason. Fmt makes the body of a
 * format chunk, Chunk puts a header on a body, and Riff joins chunks behind the file header. The
 * table of such files feeds one theory, which lets Find read the array through a callback. The
 * last test opens real clips with WavSound.Open and compares their lengths with the asset
 * loader's.
 */
using System.Buffers.Binary;
using PipiPopo.Desktop.Sounds;

namespace PipiPopo.Desktop.Tests;

/// <summary>Where a WAV file's samples are and what SDL is to make of them.</summary>
public sealed class WavSoundTests
{
    /// <summary>
    /// A body of odd length gets a zero byte after it, because RIFF chunks start at even offsets,
    /// but the length field leaves that byte out: a 5-byte body makes 14 bytes with 5 in the field.
    /// </summary>
    static byte[] Chunk(string id, byte[] body)
    {
        var b = new byte[8 + body.Length + (body.Length & 1)];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)body.Length);
        body.CopyTo(b, 8);
        return b;
    }

    static byte[] Fmt(ushort tag, ushort channels, int rate, ushort bits)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        // Bytes per second, then bytes per frame: 44100 Hz, 2 channels and 16 bits give 176400 and
        // 4.
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), bits);
        return f;
    }

    /// <summary>
    /// The four zeros are the RIFF size field, left unfilled, so the playable rows also show that
    /// Find does not depend on it.
    /// </summary>
    static byte[] Riff(params byte[][] chunks) => [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. chunks.SelectMany(c => c)];

    static readonly byte[] Stereo16 = Chunk("fmt ", Fmt(1, 2, 44100, 16));

    /// <summary>
    /// Samples start at 44 in the plain case: 12 bytes of file header, 24 of format chunk, 8 of
    /// data header. The padded LIST chunk adds 14, giving 58. Cutting 2 of 40 sample bytes leaves
    /// 38, of which 36 make whole 4-byte frames.
    /// </summary>
    public static TheoryData<string, byte[], int, long, long, string?> Files => new()
    {
        // name, file, channels, start of the samples, their bytes, error
        { "16-bit stereo", Riff(Stereo16, Chunk("data", new byte[40])), 2, 44, 40, null },
        { "an odd-sized chunk before the format", Riff(Chunk("LIST", new byte[5]), Stereo16, Chunk("data", new byte[8])), 2, 58, 8, null },
        { "a file cut short in a frame: whole frames", Riff(Stereo16, Chunk("data", new byte[40]))[..^2], 2, 44, 36, null },
        { "float mono", Riff(Chunk("fmt ", Fmt(3, 1, 48000, 32)), Chunk("data", new byte[8])), 1, 44, 8, null },
        { "24-bit", Riff(Chunk("fmt ", Fmt(1, 2, 44100, 24)), Chunk("data", new byte[12])), 0, 0, 0, "unplayable" },
        { "samples before the format", Riff(Chunk("data", new byte[8]), Stereo16), 0, 0, 0, "no format" },
        { "no samples", Riff(Stereo16, Chunk("data", [])), 0, 0, 0, "no sound data" },
        { "no data chunk", Riff(Stereo16), 0, 0, 0, "no sound data" },
        { "not a WAV file", "RIFX0000WAVE"u8.ToArray(), 0, 0, 0, "not a WAV" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Finds_the_samples_or_says_why_not(string name, byte[] file, int channels, long start, long bytes, string? error)
    {
        var (found, said) = WavSound.Find((offset, into) =>
        {
            // Clamping the offset makes a read past the end return 0, as a stream would, where
            // AsSpan would throw.
            var rest = file.AsSpan((int)Math.Min(offset, file.Length));
            int n = Math.Min(rest.Length, into.Length);
            rest[..n].CopyTo(into);
            return n;
        }, file.Length);
        if (error is null)
        {
            Assert.True(found.HasValue, $"{name}: {said}");
            Assert.Equal((channels, start, bytes), (found.Value.Format.channels, found.Value.Start, found.Value.Bytes));
        }
        else
        {
            Assert.Null(found);
            Assert.Contains(error, said, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_game_s_clips_last_as_long_as_the_content_check_says()
    {
        var assets = new PipiPopo.Platform.Files.FileAssetLoader(PipiPopo.Hosting.AssetRoot.Locate());
        foreach (var clip in (string[])["Audio/bgm.wav", "Audio/card.wav", "Audio/jingle.wav"])
        {
            var (wav, error) = WavSound.Open(assets.FullPath(clip));
            Assert.True(wav is not null, error);
            using (wav)
                Assert.Equal(assets.ClipLength(clip)!.Value, wav.DataBytes / wav.BytesPerSecond, 3);
        }
    }
}
