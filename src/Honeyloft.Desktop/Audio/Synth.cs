using Honeyloft.Game.Data;

namespace Honeyloft.Desktop.Audio;

/// <summary>
/// Every sound of the game, synthesised from oscillators and noise. Rendering is deterministic,
/// so a clip sounds the same on every start.
/// </summary>
public static class Synth
{
    /// <summary>The looping music track; every other clip is a one-shot effect.</summary>
    public const string MusicTrack = Ui.MusicTrack;

    /// <summary>Every clip that <see cref="Render"/> knows: the game's own list.</summary>
    public static IReadOnlyList<string> Clips => Ui.Clips;

    internal static bool IsMusic(string clip) => clip == MusicTrack;

    /// <summary>Mono 16-bit samples of a clip.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The clip is not one of <see cref="Clips"/>, or the rate is outside 8 000 to 192 000.</exception>
    public static short[] Render(string clip, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 192000);
        return clip switch
        {
            Ui.ClickClip => ToPcm(Click(sampleRate), 0.45f),
            Ui.TapClip => ToPcm(Tap(sampleRate), 0.35f),
            Ui.PopClip => ToPcm(Pop(sampleRate), 0.6f),
            Ui.BellClip => ToPcm(Bell(sampleRate), 0.7f),
            Ui.PurchaseClip => ToPcm(Purchase(sampleRate), 0.75f),
            MusicTrack => ToPcm(Music.Render(sampleRate), 0.35f),
            _ => throw new ArgumentOutOfRangeException(nameof(clip), clip, $"There is no sound called \"{clip}\"."),
        };
    }

    /// <summary>Scales to the given peak (of full scale) and rounds to 16 bits.</summary>
    private static short[] ToPcm(float[] x, float peak)
    {
        float max = 1e-9f;
        foreach (float v in x)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        float k = peak * 32767f / max;
        short[] pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(x[i] * k), -32767, 32767);
        }

        return pcm;
    }

    private static float[] Buffer(int sr, float seconds) => new float[(int)(sr * seconds)];

    private const float Tau = MathF.PI * 2;

    private static float[] Click(int sr)
    {
        float[] x = Buffer(sr, 0.03f);
        var rng = new Random(1);
        float prev = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)sr;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            float hp = noise - prev;
            prev = noise;
            x[i] = hp * 0.35f * MathF.Exp(-t / 0.002f) + MathF.Sin(Tau * 1800 * t) * MathF.Exp(-t / 0.006f);
        }
        return Fade(x, sr, 0.003f);
    }

    private static float[] Tap(int sr)
    {
        float[] x = Buffer(sr, 0.02f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)sr;
            x[i] = MathF.Sin(Tau * 2600 * t) * MathF.Exp(-t / 0.003f) + 0.3f * MathF.Sin(Tau * 5200 * t) * MathF.Exp(-t / 0.0015f);
        }
        return Fade(x, sr, 0.002f);
    }

    private static float[] Pop(int sr)
    {
        float[] x = Buffer(sr, 0.14f);
        float phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)sr;
            // A bubble: the pitch jumps up as the skin breaks, then the sound dies quickly.
            float f = 280 + 950 * (1 - MathF.Exp(-t / 0.018f));
            phase += Tau * f / sr;
            float env = MathF.Min(1, t / 0.002f) * MathF.Exp(-t / 0.03f);
            x[i] = (MathF.Sin(phase) + 0.15f * MathF.Sin(2 * phase)) * env;
        }
        return Fade(x, sr, 0.01f);
    }

    private static float[] Bell(int sr)
    {
        float[] x = Buffer(sr, 1.6f);
        // Partials of a small struck bell: not harmonic, higher ones dying sooner. The pair close
        // to the fundamental beats gently, the shimmer of a real counter bell.
        (float Ratio, float Amp, float Decay)[] partials =
            [(1, 1, 0.9f), (1.0035f, 0.6f, 0.8f), (2.32f, 0.45f, 0.45f), (4.25f, 0.22f, 0.22f), (6.63f, 0.1f, 0.12f)];
        const float f0 = 1318.5f;
        var rng = new Random(2);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)sr;
            float v = 0;
            foreach ((float ratio, float amp, float decay) in partials)
            {
                v += amp * MathF.Sin(Tau * f0 * ratio * t) * MathF.Exp(-t / decay);
            }

            v += 0.2f * (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t / 0.003f);
            x[i] = v * MathF.Min(1, t / 0.0008f);
        }
        return Fade(x, sr, 0.05f);
    }

    private static float[] Purchase(int sr)
    {
        float[] x = Buffer(sr, 0.95f);
        var rng = new Random(3);
        // "Ka": the drawer's rattle, a short band of noise.
        float lp = 0, bp = 0;
        for (int i = 0; i < (int)(sr * 0.05f); i++)
        {
            float t = i / (float)sr;
            float n = (float)(rng.NextDouble() * 2 - 1);
            lp += 0.35f * (n - lp);
            bp = n - lp;
            x[i] += 0.5f * bp * MathF.Exp(-t / 0.012f);
        }
        // "Ching": two bright bell notes, a fourth apart.
        AddChime(x, sr, 0.05f, 1975.5f, 0.8f, 0.45f);
        AddChime(x, sr, 0.13f, 2637f, 1f, 0.55f);
        // Coins tumbling.
        for (int k = 0; k < 7; k++)
        {
            float start = 0.06f + (float)rng.NextDouble() * 0.35f;
            float f = 3200 + (float)rng.NextDouble() * 2400;
            AddChime(x, sr, start, f, 0.18f, 0.04f);
        }
        return Fade(x, sr, 0.05f);
    }

    private static void AddChime(float[] x, int sr, float start, float f, float amp, float decay)
    {
        const float attack = 0.001f;
        int s0 = (int)(start * sr);
        for (int i = s0; i < x.Length; i++)
        {
            float t = (i - s0) / (float)sr;
            float env = amp * MathF.Min(1, t / attack) * MathF.Exp(-t / decay);
            // The envelope rises from zero, so only a note that has sounded and died away may stop early.
            if (t > attack && env < 1e-5f)
            {
                break;
            }

            x[i] += env * (MathF.Sin(Tau * f * t) + 0.35f * MathF.Sin(Tau * f * 2.76f * t) * MathF.Exp(-t / (decay * 0.4f)));
        }
    }

    /// <summary>Fades the last moments to zero so no clip ends on a click.</summary>
    private static float[] Fade(float[] x, int sr, float seconds)
    {
        int n = Math.Min(x.Length, (int)(seconds * sr));
        for (int i = 0; i < n; i++)
        {
            x[x.Length - 1 - i] *= i / (float)n;
        }

        return x;
    }
}
