/*
 * Looks up image sizes, image names and sound lengths on the disk at each call and remembers
 * nothing between calls. An absent file gives null and an absent folder an empty list, while a
 * file whose header does not fit throws InvalidDataException. For an image only the first 24 bytes
 * are read.
 */
using System.Buffers.Binary;
using PipiPopo.Platform.Services;

namespace PipiPopo.Platform.Headless;

/// <summary>Reads the content folder on disk: PNG sizes from their headers, WAV lengths from their chunks.</summary>
public sealed class FileAssetLoader(string root) : IAssetLoader
{
    public string Root { get; } = root;

    public string FullPath(string path) => Path.Combine(Root, path);

    public (int Width, int Height)? ImageSize(string path)
    {
        var full = FullPath(path);
        if (!File.Exists(full)) return null;
        Span<byte> header = stackalloc byte[24];
        using var f = File.OpenRead(full);
        if (f.Read(header) < 24) throw new InvalidDataException($"not a PNG file: {path}");
        if (header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
            throw new InvalidDataException($"not a PNG file: {path}");
        // The 8-byte signature and the header chunk's 4-byte length and 4-byte type come first,
        // which puts the width at 16 and the height at 20.
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }

    public IReadOnlyList<string> ListImages(string folder)
    {
        var full = FullPath(folder);
        if (!Directory.Exists(full)) return [];
        // The file system decides the order of the names; nothing sorts them here.
        return Directory.GetFiles(full, "*.png").Select(Path.GetFileName).OfType<string>().ToArray();
    }

    public double? ClipLength(string path)
    {
        var full = FullPath(path);
        if (!File.Exists(full)) return null;
        var bytes = File.ReadAllBytes(full);
        return WavLength(bytes) ?? throw new InvalidDataException($"not a PCM WAV file: {path}");
    }

    /// <summary>Length in seconds of a RIFF/WAVE file, from its fmt and data chunks.</summary>
    public static double? WavLength(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[8] != 'W') return null;
        int byteRate = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            // The byte rate follows the format, channel count and sample rate: 8 bytes of chunk
            // header plus 8 of body.
            if (id.SequenceEqual("fmt "u8)) byteRate = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 16)..]);
            else if (id.SequenceEqual("data"u8)) return byteRate > 0 ? (double)size / byteRate : null;
            pos += 8 + size + (size & 1);
        }
        return null;
    }
}
