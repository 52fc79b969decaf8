namespace Honeyloft.Desktop.Audio;

/// <summary>
/// The café tune: sixteen bars of a gentle jazz progression in F with bass, electric-piano
/// chords, a vibraphone melody and a soft shaker. Every note is written modulo the loop length,
/// so the tails of the last bar ring on into the first and the loop has no seam.
/// </summary>
internal static class Music
{
    private const float Bpm = 100;
    private const int Bars = 16;
    private const float Tau = MathF.PI * 2;

    // Chord per half bar, as MIDI notes of the voicing (bass root first).
    private static readonly int[][] Chords =
    [
        F7, F7, Dm7, Dm7, Gm7, Gm7, C7, C7,
        Am7, Am7, Dm7, Dm7, Gm7, Gm7, C7, C7,
        Bb7, Bb7, Am7, Am7, Gm7, Gm7, C7, C7,
        F7, F7, D7, D7, Gm7, C7, F7, F7,
    ];

    private static int[] F7 => [41, 57, 60, 64, 69];
    private static int[] Dm7 => [38, 57, 60, 62, 65];
    private static int[] Gm7 => [43, 58, 62, 65, 69];
    private static int[] C7 => [36, 58, 60, 64, 67];
    private static int[] Am7 => [45, 55, 60, 64, 67];
    private static int[] Bb7 => [46, 57, 62, 65, 69];
    private static int[] D7 => [38, 57, 60, 62, 66];

    // Melody: bar, beat within the bar, length in beats, MIDI note.
    private static readonly (int Bar, float Beat, float Length, int Note)[] Melody =
    [
        (0, 0, 1, 72), (0, 1, 0.5f, 69), (0, 1.5f, 0.5f, 72), (0, 2, 2, 76),
        (1, 0, 1, 74), (1, 1, 0.5f, 72), (1, 1.5f, 0.5f, 69), (1, 2, 1, 65), (1, 3, 1, 69),
        (2, 0, 1, 70), (2, 1, 0.5f, 74), (2, 1.5f, 1.5f, 77), (2, 3, 0.5f, 76), (2, 3.5f, 0.5f, 74),
        (3, 0, 1.5f, 76), (3, 1.5f, 0.5f, 72), (3, 2, 2, 67),
        (4, 0, 1, 76), (4, 1, 0.5f, 79), (4, 1.5f, 0.5f, 76), (4, 2, 2, 72),
        (5, 0, 1, 77), (5, 1, 0.5f, 76), (5, 1.5f, 0.5f, 74), (5, 2, 1, 69), (5, 3, 1, 72),
        (6, 0, 0.5f, 74), (6, 0.5f, 0.5f, 77), (6, 1, 1.5f, 79), (6, 2.5f, 0.5f, 77), (6, 3, 1, 74),
        (7, 0, 1, 76), (7, 1, 0.5f, 74), (7, 1.5f, 0.5f, 72), (7, 2, 1, 70), (7, 3, 1, 67),
        (8, 0, 1.5f, 77), (8, 1.5f, 0.5f, 74), (8, 2, 2, 81),
        (9, 0, 1, 79), (9, 1, 0.5f, 76), (9, 1.5f, 0.5f, 72), (9, 2, 2, 76),
        (10, 0, 1, 77), (10, 1, 0.5f, 74), (10, 1.5f, 0.5f, 70), (10, 2, 1, 74), (10, 3, 1, 77),
        (11, 0, 1.5f, 76), (11, 1.5f, 0.5f, 74), (11, 2, 1, 72), (11, 3, 1, 70),
        (12, 0, 1, 69), (12, 1, 0.5f, 72), (12, 1.5f, 0.5f, 76), (12, 2, 2, 81),
        (13, 0, 1, 78), (13, 1, 0.5f, 76), (13, 1.5f, 0.5f, 74), (13, 2, 1, 72), (13, 3, 1, 69),
        (14, 0, 1, 70), (14, 1, 1, 74), (14, 2, 1, 76), (14, 3, 1, 72),
        (15, 0, 1.5f, 69), (15, 1.5f, 0.5f, 72), (15, 2, 2, 77),
    ];

    public static float Seconds => Bars * 4 * 60 / Bpm;

    public static float[] Render(int sr)
    {
        float beat = 60 / Bpm;
        int length = (int)MathF.Round(Seconds * sr);
        float[] x = new float[length];
        for (int half = 0; half < Chords.Length; half++)
        {
            int[] chord = Chords[half];
            float t0 = half * 2 * beat;
            // Bass: root on the first beat, fifth on the second, a walk-up note before the change.
            Note(x, sr, t0, beat * 0.95f, Freq(chord[0]), 0.30f, Bass);
            Note(x, sr, t0 + beat, beat * 0.9f, Freq(chord[0] + 7), 0.22f, Bass);
            // Chords: a long one on the beat and a short push on the off-beat, bossa style.
            for (int k = 1; k < chord.Length; k++)
            {
                if (half % 2 == 0)
                {
                    Note(x, sr, t0 + 0.01f * k, beat * 1.4f, Freq(chord[k]), 0.075f, Piano);
                }
                else
                {
                    Note(x, sr, t0 + beat * 0.5f + 0.01f * k, beat * 0.6f, Freq(chord[k]), 0.06f, Piano);
                }
            }
        }
        foreach ((int bar, float b, float len, int note) in Melody)
        {
            Note(x, sr, (bar * 4 + b) * beat, len * beat, Freq(note), 0.2f, Vibes);
        }

        Shaker(x, sr, beat);
        return x;
    }

    private static float Freq(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    private delegate float Voice(float t, float length, float f);

    /// <summary>Adds a note whose samples wrap around the end of the loop.</summary>
    private static void Note(float[] x, int sr, float start, float length, float f, float amp, Voice voice)
    {
        const float release = 0.5f;
        int s0 = (int)(start * sr);
        int n = (int)((length + release) * sr);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sr;
            x[(s0 + i) % x.Length] += amp * voice(t, length, f);
        }
    }

    private static float Release(float t, float length, float seconds) =>
        t < length ? 1 : MathF.Max(0, 1 - (t - length) / seconds);

    private static float Bass(float t, float length, float f)
    {
        float env = MathF.Min(1, t / 0.006f) * MathF.Exp(-t / 0.5f) * Release(t, length, 0.08f);
        return env * (MathF.Sin(Tau * f * t) + 0.25f * MathF.Sin(Tau * 2 * f * t) + 0.08f * MathF.Sin(Tau * 3 * f * t));
    }

    private static float Piano(float t, float length, float f)
    {
        // Two-operator FM: the bell-like bite fades faster than the tone, like a tine piano.
        float index = 1.1f * MathF.Exp(-t / 0.25f);
        float env = MathF.Min(1, t / 0.008f) * MathF.Exp(-t / 1.1f) * Release(t, length, 0.15f);
        return env * MathF.Sin(Tau * f * t + index * MathF.Sin(Tau * f * t));
    }

    private static float Vibes(float t, float length, float f)
    {
        float tremolo = 1 - 0.12f * (0.5f + 0.5f * MathF.Sin(Tau * 5.2f * t));
        float env = MathF.Min(1, t / 0.004f) * MathF.Exp(-t / 0.9f) * Release(t, length, 0.3f);
        return env * tremolo * (MathF.Sin(Tau * f * t) + 0.18f * MathF.Sin(Tau * 4 * f * t) * MathF.Exp(-t / 0.15f));
    }

    private static void Shaker(float[] x, int sr, float beat)
    {
        var rng = new Random(16);
        int hits = Bars * 8;
        for (int h = 0; h < hits; h++)
        {
            float amp = h % 2 == 1 ? 0.035f : 0.018f;
            int s0 = (int)(h * beat / 2 * sr);
            int n = (int)(0.06f * sr);
            float lp = 0, prev = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)sr;
                float noise = (float)(rng.NextDouble() * 2 - 1);
                // Band-limited noise: high-passed to a hiss, then softened so it stays in the background.
                float hp = noise - prev;
                prev = noise;
                lp += 0.3f * (hp - lp);
                float env = MathF.Min(1, t / 0.01f) * MathF.Exp(-t / 0.018f);
                x[(s0 + i) % x.Length] += amp * lp * env;
            }
        }
    }
}
