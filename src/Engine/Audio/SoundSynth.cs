namespace Engine;

/// <summary>Generated sounds for the tools' sample content, the tests and the benchmarks: mono samples in -1..1.</summary>
public static class SoundSynth
{
    /// <summary>A sine tone with short fades at both ends.</summary>
    public static float[] Tone(float hz, float seconds, int rate, float amplitude = 0.5f)
    {
        var samples = new float[(int)(seconds * rate)];
        int fade = Math.Max(1, Math.Min(samples.Length / 4, rate / 100));
        for (int i = 0; i < samples.Length; i++)
        {
            float envelope = Math.Min(1f, Math.Min(i, samples.Length - 1 - i) / (float)fade);
            samples[i] = amplitude * envelope * MathF.Sin(2 * MathF.PI * hz * i / rate);
        }
        return samples;
    }

    /// <summary>
    /// Speech-like sound: a voiced tone with a wandering pitch and its harmonics, shaped into syllables of about
    /// 0.2 s with short pauses, plus a little noise. Deterministic for a seed.
    /// </summary>
    public static float[] Speech(float seconds, int rate, int seed = 1)
    {
        var random = new System.Random(seed);
        var samples = new float[(int)(seconds * rate)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / rate;
            double pitch = 140 + 30 * Math.Sin(2 * Math.PI * 0.7 * t) + 15 * Math.Sin(2 * Math.PI * 3.1 * t);
            phase += 2 * Math.PI * pitch / rate;
            double syllable = Math.Max(0, Math.Sin(2 * Math.PI * 2.5 * t));
            double voiced = 0.5 * Math.Sin(phase) + 0.25 * Math.Sin(2 * phase) + 0.12 * Math.Sin(3 * phase) + 0.06 * Math.Sin(5 * phase);
            samples[i] = (float)(0.6 * syllable * voiced + 0.02 * (random.NextDouble() * 2 - 1));
        }
        return samples;
    }
}
