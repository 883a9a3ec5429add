using System.Globalization;

namespace AssetForge.Audio;

/// <summary>A note in beats: when it starts, how long it is held, which key (MIDI number) and how loud.</summary>
public readonly record struct ScoreNote(float Beat, float Length, int Midi, float Velocity);

/// <summary>
/// Reads a compact melody notation: "C5:1 E5:.5 r:.5 G5:2" — note name with octave (or r for a rest)
/// and its length in beats. Sharps are written C#5, flats Bb4.
/// </summary>
public static class Score
{
    public static List<ScoreNote> Parse(string text, float velocity, float startBeat = 0, float gate = 0.92f)
    {
        var notes = new List<ScoreNote>();
        float beat = startBeat;
        foreach (var token in text.Split((char[])[' ', '\n', '\r', '\t', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            if (parts.Length != 2) throw new FormatException($"bad note '{token}'");
            float length = float.Parse(parts[1], CultureInfo.InvariantCulture);
            if (!parts[0].Equals("r", StringComparison.OrdinalIgnoreCase))
                notes.Add(new ScoreNote(beat, length * gate, Midi(parts[0]), velocity));
            beat += length;
        }
        return notes;
    }

    public static float Length(string text) => text.Split((char[])[' ', '\n', '\r', '\t', '|'], StringSplitOptions.RemoveEmptyEntries)
        .Sum(t => float.Parse(t.Split(':')[1], CultureInfo.InvariantCulture));

    /// <summary>"C4" → 60, "A4" → 69, "Bb3" → 58.</summary>
    public static int Midi(string name)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        int letter = char.ToUpperInvariant(name[0]) - 'A';
        if (letter is < 0 or > 6) throw new FormatException($"bad note name '{name}'");
        int i = 1, accidental = 0;
        if (i < name.Length && name[i] == '#') { accidental = 1; i++; }
        else if (i < name.Length && name[i] == 'b') { accidental = -1; i++; }
        int octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + steps[letter] + accidental;
    }
}
