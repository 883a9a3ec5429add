using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;
using SDL;

namespace PipiPopo.Desktop.Sounds;

/// <summary>
/// The samples of a PCM WAV file: their format as SDL names it, and where they lie in the file, so music can be
/// read a piece at a time instead of held whole.
/// </summary>
internal sealed class WavSound : IDisposable
{
    const ushort Pcm = 1, IeeeFloat = 3;
    readonly SafeFileHandle file;

    WavSound(SafeFileHandle file, PcmFormat pcm, long dataStart, long dataBytes, int frameBytes)
    {
        this.file = file;
        Format = pcm;
        DataStart = dataStart;
        DataBytes = dataBytes;
        FrameBytes = frameBytes;
    }

    public PcmFormat Format { get; }
    public long DataStart { get; }
    /// <summary>Bytes of samples, whole frames only.</summary>
    public long DataBytes { get; }
    public int FrameBytes { get; }
    public double BytesPerSecond => (double)FrameBytes * Format.freq;

    /// <summary>Opens a WAV file, or says why it holds no samples SDL can play.</summary>
    public static (WavSound? Sound, string? Error) Open(string path)
    {
        SafeFileHandle file;
        try
        {
            file = File.OpenHandle(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
        try
        {
            var (found, error) = Find((offset, into) => RandomAccess.Read(file, into, offset), RandomAccess.GetLength(file));
            if (found is { } f) return (new WavSound(file, f.Format, f.Start, f.Bytes, f.FrameBytes), null);
            file.Dispose();
            return (null, error);
        }
        catch (IOException e)
        {
            file.Dispose();
            return (null, e.Message);
        }
    }

    internal delegate int ReadAt(long offset, Span<byte> into);

    /// <summary>The format and the place of the samples, walking the file's chunks by their headers.</summary>
    internal static ((PcmFormat Format, long Start, long Bytes, int FrameBytes)? Found, string? Error) Find(ReadAt read, long length)
    {
        Span<byte> b = stackalloc byte[16];
        if (read(0, b[..12]) < 12 || !b.StartsWith("RIFF"u8) || !b[8..].StartsWith("WAVE"u8)) return (null, "not a WAV file");
        PcmFormat? pcm = null;
        int frameBytes = 0;
        long pos = 12;
        while (pos + 8 <= length && read(pos, b[..8]) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
            long body = pos + 8;
            if (b.StartsWith("fmt "u8))
            {
                if (size < 16 || read(body, b) < 16) return (null, "cut short");
                ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(b);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(b[2..]);
                int rate = BinaryPrimitives.ReadInt32LittleEndian(b[4..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(b[14..]);
                SDL_AudioFormat? format = (tag, bits) switch
                {
                    (Pcm, 8) => SDL_AudioFormat.SDL_AUDIO_U8,
                    (Pcm, 16) => SDL_AudioFormat.SDL_AUDIO_S16LE,
                    (Pcm, 32) => SDL_AudioFormat.SDL_AUDIO_S32LE,
                    (IeeeFloat, 32) => SDL_AudioFormat.SDL_AUDIO_F32LE,
                    _ => null,
                };
                if (format is null || channels is < 1 or > 8 || rate <= 0)
                    return (null, $"unplayable WAV format (tag {tag}, {bits} bits, {channels} channels, {rate} Hz)");
                pcm = new PcmFormat { format = format.Value, channels = channels, freq = rate };
                frameBytes = channels * bits / 8;
            }
            else if (b.StartsWith("data"u8))
            {
                if (pcm is null) return (null, "no format before the sound data");
                // A file cut short plays what it has, in whole frames.
                long bytes = Math.Min(size, length - body);
                bytes -= bytes % frameBytes;
                if (bytes <= 0) return (null, "no sound data");
                return ((pcm.Value, body, bytes, frameBytes), null);
            }
            pos = body + size + (size & 1);
        }
        return (null, pcm is null ? "cut short" : "no sound data");
    }

    /// <summary>Reads samples from <paramref name="offset"/> bytes into the samples; fewer only at their end.</summary>
    public int Read(Span<byte> into, long offset)
    {
        int want = (int)Math.Min(into.Length, DataBytes - offset);
        int done = 0;
        while (done < want)
        {
            int n = RandomAccess.Read(file, into[done..want], DataStart + offset + done);
            if (n <= 0) break;
            done += n;
        }
        return done;
    }

    public void Dispose() => file.Dispose();
}
