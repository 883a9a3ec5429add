namespace AssetForge.Audio;

/// <summary>One partial of a voice: frequency ratio, level, and how fast it dies away relative to the note.</summary>
public readonly record struct Partial(float Ratio, float Level, float DecayScale = 1, bool Triangle = false);

/// <summary>
/// An additive voice: sine/triangle partials under an attack–decay–sustain–release envelope,
/// smoothed by a one-pole low-pass so nothing sounds harsh.
/// </summary>
public sealed record Instrument(
    Partial[] Partials,
    float Attack,
    float Decay,          // time constant of the exponential fall after the attack
    float Sustain,        // level the fall settles at while the note is held (0 for plucked sounds)
    float Release,        // time constant after the note ends
    float Cutoff,         // low-pass corner in Hz
    float MaxRing = 3f)   // hard limit on a note's tail, in seconds
{
    /// <summary>Bright, clear, quickly fading: a music box tine.</summary>
    public static readonly Instrument MusicBox = new(
        [new(1, 1), new(2, 0.28f, 0.5f), new(3, 0.08f, 0.35f), new(5.4f, 0.05f, 0.15f)],
        Attack: 0.003f, Decay: 0.55f, Sustain: 0, Release: 0.25f, Cutoff: 6500, MaxRing: 2.2f);

    /// <summary>Warm wooden knock with a low ring: a soft marimba for the chords.</summary>
    public static readonly Instrument Marimba = new(
        [new(1, 1), new(4, 0.22f, 0.25f), new(10, 0.04f, 0.1f)],
        Attack: 0.004f, Decay: 0.32f, Sustain: 0, Release: 0.12f, Cutoff: 3200, MaxRing: 1.4f);

    /// <summary>A round, gentle bass.</summary>
    public static readonly Instrument Bass = new(
        [new(1, 1, 1, Triangle: true), new(2, 0.18f, 0.6f)],
        Attack: 0.012f, Decay: 0.5f, Sustain: 0.35f, Release: 0.09f, Cutoff: 900, MaxRing: 1.2f);

    /// <summary>A soft bell with a slow shimmer, for the jingle's final chord.</summary>
    public static readonly Instrument Bell = new(
        [new(1, 1), new(2.01f, 0.35f, 0.6f), new(3.0f, 0.12f, 0.4f), new(4.2f, 0.06f, 0.25f)],
        Attack: 0.005f, Decay: 0.9f, Sustain: 0, Release: 0.3f, Cutoff: 7000, MaxRing: 2.5f);
}
