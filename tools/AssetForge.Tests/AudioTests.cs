/*
 * Checks the audio half of the asset tool without playing any sound: the bytes of an encoded WAV,
 * the samples a synthesised note adds to a buffer, and the key numbers behind note names. Each
 * test builds its own input and reads the result back as numbers. Nothing is shared between them,
 * so they run in any order.
 */
using System.Buffers.Binary;
using AssetForge.Audio;

namespace AssetForge.Tests;

public class AudioTests
{
    [Fact]
    public void Wav_header_describes_16_bit_mono_pcm_and_samples_are_clamped()
    {
        byte[] wav = WavWriter.Encode([0f, 0.5f, -1f, 1.5f, -2f], 22050);
        var s = wav.AsSpan();
        Assert.Equal("RIFF"u8.ToArray(), s[..4].ToArray());
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), s[8..16].ToArray());
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));      // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));  // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data"u8.ToArray(), s[36..40].ToArray());
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        var samples = new short[5];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]);
        // Full scale is 32767 both ways, so -1 gives -32767, not -32768. 0.5 gives 16383.5 and
        // must round up to 16384; truncating would fail here.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, -32767 }, samples);
    }

    [Fact]
    public void A_note_near_the_end_of_a_loop_rings_on_at_its_start()
    {
        var synth = new Synth(8000);
        var loop = new float[40000]; // 5 s, longer than the note's ring
        // Starting 100 samples before the end, the note can only reach the first 500 samples by
        // wrapping.
        synth.Note(loop, 39900, Instrument.MusicBox, 440, 0.05f, 1, wrap: true);
        Assert.Contains(loop[..500], v => Math.Abs(v) > 0.01f);    // the tail came round
        Assert.All(loop[20000..39800], v => Assert.Equal(0, v));    // and nothing else moved

        var once = new float[40000];
        synth.Note(once, 39900, Instrument.MusicBox, 440, 0.05f, 1, wrap: false);
        // Without wrapping, the overflow must be dropped: neither thrown on nor written at the
        // start.
        Assert.All(once[..39900], v => Assert.Equal(0, v));
    }

    [Fact]
    public void Every_voice_ends_in_silence_so_it_cannot_click()
    {
        var synth = new Synth(22050);
        foreach (var ins in new[] { Instrument.MusicBox, Instrument.Marimba, Instrument.Bass, Instrument.Bell })
        {
            float[] v = synth.Voice(ins, 262, 0.4f, 1);
            // A jump from or to zero is heard as a click, so both ends are checked.
            Assert.Equal(0, v[^1]);
            Assert.True(Math.Abs(v[0]) < 0.01f);
        }
    }

    /// <summary>
    /// Octaves change at C: Bb3 is one below B3 (59), itself one below C4 (60).
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("C#5", 73)]
    [InlineData("Bb3", 58)]
    [InlineData("G2", 43)]
    public void Note_names_map_to_midi_keys(string name, int midi) => Assert.Equal(midi, Score.Midi(name));
}
