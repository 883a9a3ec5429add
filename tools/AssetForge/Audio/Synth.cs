namespace AssetForge.Audio;

/// <summary>
/// Renders notes of an <see cref="Instrument"/> into a mono buffer. Notes can wrap around the end of the
/// buffer, which is how a loop keeps the tails of its last notes sounding over its first beat.
/// </summary>
public sealed class Synth(int sampleRate)
{
    public int SampleRate { get; } = sampleRate;

    public static float Frequency(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>Adds one note. <paramref name="duration"/> is how long it is held, in seconds.</summary>
    public void Note(float[] buffer, int startSample, Instrument ins, float frequency, float duration, float velocity, bool wrap)
    {
        float[] voice = Voice(ins, frequency, duration, velocity);
        for (int i = 0; i < voice.Length; i++)
        {
            int at = startSample + i;
            if (wrap) at %= buffer.Length;
            else if (at >= buffer.Length) break;
            if (at >= 0) buffer[at] += voice[i];
        }
    }

    /// <summary>The note alone, envelope and filter applied, ending exactly at silence.</summary>
    public float[] Voice(Instrument ins, float frequency, float duration, float velocity)
    {
        float ring = Math.Min(ins.MaxRing, duration + ins.Release * 6);
        int n = (int)(ring * SampleRate);
        var outBuf = new float[n];
        int held = (int)(duration * SampleRate);
        float dt = 1f / SampleRate;
        double twoPi = Math.PI * 2;
        float release = Math.Max(1e-4f, ins.Release);

        foreach (var p in ins.Partials)
        {
            double f = frequency * p.Ratio;
            if (f >= SampleRate * 0.45) continue; // above what the rate can carry
            float decay = Math.Max(1e-4f, ins.Decay * p.DecayScale);
            float levelAtRelease = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i * dt;
                float env;
                if (i < held)
                {
                    float a = t < ins.Attack ? t / ins.Attack : 1;
                    float fall = ins.Sustain + (1 - ins.Sustain) * MathF.Exp(-(t - Math.Min(t, ins.Attack)) / decay);
                    env = a * fall;
                    levelAtRelease = env;
                }
                else
                {
                    env = levelAtRelease * MathF.Exp(-(t - held * dt) / release);
                }
                double phase = (f * i / SampleRate) % 1.0;
                float wave = p.Triangle
                    ? (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase)
                    : (float)Math.Sin(twoPi * phase);
                outBuf[i] += wave * env * p.Level;
            }
        }

        // Soft low-pass, then a short fade so the very last sample is zero (no click where it stops).
        float alpha = 1 - MathF.Exp(-2 * MathF.PI * ins.Cutoff / SampleRate);
        float y = 0;
        for (int i = 0; i < n; i++)
        {
            y += alpha * (outBuf[i] - y);
            outBuf[i] = y * velocity;
        }
        int fade = Math.Min(n, (int)(0.03f * SampleRate));
        for (int i = 0; i < fade; i++)
            outBuf[n - 1 - i] *= i / (float)fade;
        return outBuf;
    }

    /// <summary>Scales the buffer so its peak sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void Normalize(float[] buffer, float peakDb)
    {
        float peak = 0;
        foreach (var v in buffer) peak = Math.Max(peak, Math.Abs(v));
        if (peak <= 0) return;
        float gain = MathF.Pow(10, peakDb / 20) / peak;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>Fades the first and last few milliseconds so a one-shot sound starts and ends at zero.</summary>
    public void FadeEnds(float[] buffer, float inSeconds, float outSeconds)
    {
        int fi = Math.Min(buffer.Length, (int)(inSeconds * SampleRate));
        for (int i = 0; i < fi; i++) buffer[i] *= i / (float)fi;
        int fo = Math.Min(buffer.Length, (int)(outSeconds * SampleRate));
        for (int i = 0; i < fo; i++) buffer[buffer.Length - 1 - i] *= i / (float)fo;
    }
}
