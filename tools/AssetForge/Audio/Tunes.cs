namespace AssetForge.Audio;

/// <summary>
/// The music: a 16-bar tune in C major at 116 bpm for the board (music box melody, marimba
/// after-beats, a soft bass), the result fanfare and the card flip.
/// </summary>
public static class Tunes
{
    public const int Bpm = 116;
    public const int Bars = 16;

    // One chord per bar; the last bar (G7) leads back into the first (C).
    static readonly string[] Chords = ["C", "F", "G", "C", "C", "F", "G7", "C", "F", "G", "Em", "Am", "F", "G", "C", "G7"];

    const string Melody =
        "G4:.5 C5:.5 E5:1 D5:.5 C5:.5 E5:1 | F5:1 A5:1 G5:.5 F5:.5 E5:1 | D5:.5 E5:.5 F5:1 E5:.5 D5:.5 B4:1 | C5:1 E5:1 G5:2 |" +
        "G4:.5 C5:.5 E5:1 D5:.5 C5:.5 E5:1 | F5:1 A5:1 C6:1 A5:1 | G5:.5 F5:.5 E5:.5 D5:.5 F5:1 B4:1 | C5:1 E5:.5 D5:.5 C5:2 |" +
        "A5:1.5 G5:.5 F5:1 A5:1 | G5:1.5 F5:.5 E5:1 D5:1 | E5:1 G5:1 B5:1 G5:1 | A5:2 E5:1 C5:1 |" +
        "F5:.5 G5:.5 A5:1 C6:1 A5:1 | G5:.5 A5:.5 B5:1 D6:1 B5:1 | C6:1 G5:1 E5:1 C5:1 | D5:1 F5:1 B4:.5 D5:.5 G4:1";

    static (int Root, int Fifth, int[] Triad) Chord(string name) => name switch
    {
        "C" => (Score.Midi("C3"), Score.Midi("G2"), [Score.Midi("E4"), Score.Midi("G4"), Score.Midi("C5")]),
        "F" => (Score.Midi("F2"), Score.Midi("C3"), [Score.Midi("F4"), Score.Midi("A4"), Score.Midi("C5")]),
        "G" => (Score.Midi("G2"), Score.Midi("D3"), [Score.Midi("D4"), Score.Midi("G4"), Score.Midi("B4")]),
        "G7" => (Score.Midi("G2"), Score.Midi("D3"), [Score.Midi("D4"), Score.Midi("F4"), Score.Midi("B4")]),
        "Em" => (Score.Midi("E2"), Score.Midi("B2"), [Score.Midi("E4"), Score.Midi("G4"), Score.Midi("B4")]),
        "Am" => (Score.Midi("A2"), Score.Midi("E3"), [Score.Midi("E4"), Score.Midi("A4"), Score.Midi("C5")]),
        _ => throw new ArgumentException($"unknown chord {name}"),
    };

    /// <summary>The looping board music; every tail that runs past the end wraps to the start.</summary>
    public static float[] Bgm(Synth synth)
    {
        float secondsPerBeat = 60f / Bpm;
        int beats = Bars * 4;
        if (Score.Length(Melody) != beats) throw new InvalidOperationException("the melody does not fill the bars");
        var buffer = new float[(int)MathF.Round(beats * secondsPerBeat * synth.SampleRate)];
        int At(float beat) => (int)MathF.Round(beat * secondsPerBeat * synth.SampleRate);

        foreach (var n in Score.Parse(Melody, 0.55f))
        {
            // A little lift on the downbeats keeps the tune bouncy.
            float accent = n.Beat % 2 == 0 ? 1.08f : 1f;
            synth.Note(buffer, At(n.Beat), Instrument.MusicBox, Synth.Frequency(n.Midi), n.Length * secondsPerBeat, n.Velocity * accent, wrap: true);
        }

        for (int bar = 0; bar < Bars; bar++)
        {
            var (root, fifth, triad) = Chord(Chords[bar]);
            float b0 = bar * 4;
            synth.Note(buffer, At(b0), Instrument.Bass, Synth.Frequency(root), 0.9f * secondsPerBeat, 0.42f, wrap: true);
            synth.Note(buffer, At(b0 + 2), Instrument.Bass, Synth.Frequency(fifth), 0.9f * secondsPerBeat, 0.36f, wrap: true);
            foreach (float off in new[] { 1f, 3f })
                foreach (int key in triad)
                    synth.Note(buffer, At(b0 + off), Instrument.Marimba, Synth.Frequency(key), 0.4f * secondsPerBeat, 0.12f, wrap: true);
            // A light bell on the "and" of beat 4 every other bar, to sparkle the phrase ends.
            if (bar % 2 == 1)
                synth.Note(buffer, At(b0 + 3.5f), Instrument.Bell, Synth.Frequency(triad[^1] + 12), 0.3f * secondsPerBeat, 0.08f, wrap: true);
        }
        Synth.Normalize(buffer, -3);
        return buffer;
    }

    /// <summary>A happy rising fanfare that settles on a bright C major chord (about 2.5 s).</summary>
    public static float[] Jingle(Synth synth)
    {
        var buffer = new float[(int)(2.5f * synth.SampleRate)];
        int At(float s) => (int)(s * synth.SampleRate);
        (float T, string Note)[] run = [(0, "C5"), (0.11f, "E5"), (0.22f, "G5"), (0.33f, "C6"), (0.5f, "E6"), (0.62f, "D6")];
        foreach (var (t, note) in run)
            synth.Note(buffer, At(t), Instrument.MusicBox, Synth.Frequency(Score.Midi(note)), 0.12f, 0.6f, wrap: false);
        foreach (var note in new[] { "C5", "E5", "G5", "C6", "E6" })
            synth.Note(buffer, At(0.78f), Instrument.Bell, Synth.Frequency(Score.Midi(note)), 1.1f, note == "E6" ? 0.45f : 0.32f, wrap: false);
        foreach (var note in new[] { "C4", "E4", "G4" })
            synth.Note(buffer, At(0.78f), Instrument.Marimba, Synth.Frequency(Score.Midi(note)), 0.3f, 0.3f, wrap: false);
        synth.Note(buffer, At(0), Instrument.Bass, Synth.Frequency(Score.Midi("G2")), 0.3f, 0.4f, wrap: false);
        synth.Note(buffer, At(0.78f), Instrument.Bass, Synth.Frequency(Score.Midi("C3")), 0.9f, 0.5f, wrap: false);
        // Twinkles on top after the chord lands.
        (float T, string Note)[] twinkle = [(1.1f, "G6"), (1.22f, "C7"), (1.34f, "E7")];
        foreach (var (t, note) in twinkle)
            synth.Note(buffer, At(t), Instrument.MusicBox, Synth.Frequency(Score.Midi(note)), 0.1f, 0.18f, wrap: false);
        Synth.Normalize(buffer, -3);
        synth.FadeEnds(buffer, 0.002f, 0.35f);
        return buffer;
    }

    /// <summary>The flip: a soft rising "pop" with a tiny papery flick on top (about 0.15 s).</summary>
    public static float[] Card(Synth synth)
    {
        int n = (int)(0.15f * synth.SampleRate);
        var buffer = new float[n];
        double phase = 0, phase2 = 0;
        var noise = new Painting.Rng(42);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)synth.SampleRate;
            // Pitch glides up quickly from 380 Hz to 780 Hz, then holds.
            float f = 380 + 400 * (1 - MathF.Exp(-t / 0.018f));
            phase += f / synth.SampleRate;
            phase2 += 2 * f / synth.SampleRate;
            float env = MathF.Min(1, t / 0.004f) * MathF.Exp(-t / 0.035f);
            float tone = (float)Math.Sin(2 * Math.PI * phase) * env + 0.18f * (float)Math.Sin(2 * Math.PI * phase2) * env * MathF.Exp(-t / 0.015f);
            // Filtered noise, only in the first 25 ms.
            float white = noise.NextFloat() * 2 - 1;
            lp += 0.25f * (white - lp);
            float flick = lp * MathF.Min(1, t / 0.002f) * MathF.Exp(-t / 0.008f) * 0.35f;
            buffer[i] = tone + flick;
        }
        Synth.Normalize(buffer, -3);
        synth.FadeEnds(buffer, 0.001f, 0.02f);
        return buffer;
    }
}
