using Honeyloft.Desktop.Audio;

namespace Honeyloft.Desktop.Tests.Audio;

public class SynthTests
{
    [Fact]
    public void The_clip_list_names_every_sound_the_game_plays()
    {
        Assert.Equal(["Click", "Purchase", "Bell", "Pop", "Tap", "Music"], Synth.Clips);
    }

    [Fact]
    public void Every_clip_the_game_names_has_a_sound()
    {
        foreach (string clip in Honeyloft.Game.Data.Ui.Clips)
        {
            Assert.True(Synth.Render(clip, 8000).Length > 0, $"the game plays {clip}, which has no sound");
        }
    }

    [Theory]
    [InlineData("Click", 0.01, 0.1)]
    [InlineData("Tap", 0.005, 0.05)]
    [InlineData("Pop", 0.05, 0.3)]
    [InlineData("Bell", 0.5, 2.5)]
    [InlineData("Purchase", 0.3, 1.5)]
    public void A_sound_effect_is_audible_unclipped_short_and_ends_quietly(string clip, double minSeconds, double maxSeconds)
    {
        var pcm = Synth.Render(clip);
        Assert.InRange(pcm.Length / 44100.0, minSeconds, maxSeconds);
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 8000, 32000);
        Assert.True(Rms(pcm) > 400, $"{clip} is nearly silent");
        Assert.True(Math.Abs((int)pcm[^1]) < 200, $"{clip} ends on a click");
        Assert.True(LongestSilence(pcm) < 441, $"{clip} falls silent for {LongestSilence(pcm) / 44.1:F0} ms before its end");
    }

    /// <summary>
    /// Each part a clip is made of sounds where it should: the level, over a stretch of the clip, of the
    /// frequencies that part plays (0 to 22 050 Hz for noise). A part that never sounds is heard as
    /// silence, however loud the rest of the clip is.
    /// </summary>
    [Theory]
    [InlineData("Purchase", "the drawer's rattle", 0.000, 0.045, 0, 22050, 500)]
    [InlineData("Purchase", "the first chime", 0.055, 0.125, 1900, 2050, 1500)]
    [InlineData("Purchase", "the second chime", 0.135, 0.450, 2550, 2720, 1500)]
    [InlineData("Purchase", "the tumbling coins", 0.060, 0.420, 3000, 6000, 300)]
    [InlineData("Purchase", "the chimes ringing on", 0.500, 0.900, 1900, 2720, 500)]
    [InlineData("Bell", "the strike", 0.000, 0.200, 1250, 1390, 1500)]
    [InlineData("Bell", "the bell ringing on", 1.000, 1.400, 1250, 1390, 300)]
    [InlineData("Pop", "the bubble", 0.003, 0.080, 250, 1400, 1500)]
    [InlineData("Click", "the click", 0.000, 0.010, 0, 22050, 1500)]
    [InlineData("Tap", "the tick", 0.000, 0.008, 2300, 2900, 800)]
    public void Every_part_of_a_clip_sounds_in_its_place(string clip, string part, double from, double to, double lowHz, double highHz, double minLevel)
    {
        short[] pcm = Synth.Render(clip);
        double level = BandLevel(pcm, 44100, from, to, lowHz, highHz);
        Assert.True(level >= minLevel, $"{part} of {clip} is at {level:F0}, below {minLevel}");
    }

    [Fact]
    public void The_music_is_a_quiet_loop_of_twenty_to_forty_seconds()
    {
        var pcm = Synth.Render("Music");
        Assert.InRange(pcm.Length / 44100.0, 20, 40);
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 6000, 14000);
        // Music plays throughout: no long stretch of silence anywhere.
        for (int start = 0; start + 22050 <= pcm.Length; start += 22050)
        {
            Assert.True(Rms(pcm.AsSpan(start, 22050)) > 150, $"silent near {start / 44100.0:F1} s");
        }
    }

    [Fact]
    public void The_music_loops_without_a_click()
    {
        var pcm = Synth.Render("Music");
        var steps = new int[pcm.Length - 1];
        for (int i = 0; i + 1 < pcm.Length; i++)
        {
            steps[i] = Math.Abs(pcm[i + 1] - pcm[i]);
        }

        Array.Sort(steps);
        int typicalLargeStep = steps[(int)(steps.Length * 0.999)];
        int seam = Math.Abs(pcm[0] - pcm[^1]);
        Assert.True(seam <= typicalLargeStep, $"the loop seam jumps {seam}, the track's own steps reach {typicalLargeStep}");
        // The last bar rings on up to the seam instead of dying away into a gap.
        Assert.True(Rms(pcm.AsSpan(pcm.Length - 2205)) > 150, "the loop fades out before it starts again");
    }

    [Theory]
    [InlineData("Bell")]
    [InlineData("Music")]
    public void A_clip_is_rendered_for_the_rate_asked_and_the_same_every_time(string clip)
    {
        var full = Synth.Render(clip, 44100);
        var half = Synth.Render(clip, 22050);
        Assert.InRange(half.Length, full.Length / 2 - 2, full.Length / 2 + 2);
        Assert.Equal(full, Synth.Render(clip, 44100));
    }

    [Theory]
    [InlineData("Trumpet", 44100)]
    [InlineData("click", 44100)]
    [InlineData("Bell", 100)]
    public void Unknown_clips_and_unusable_rates_are_refused(string clip, int rate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Synth.Render(clip, rate));
    }

    /// <summary>Longest run of samples that are exactly zero, leaving out the last tenth of the clip.</summary>
    private static int LongestSilence(short[] pcm)
    {
        int longest = 0, run = 0;
        for (int i = 0; i < pcm.Length * 9 / 10; i++)
        {
            run = pcm[i] == 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    /// <summary>The level (RMS, in sample units) of the frequencies from low to high over a stretch of the clip.</summary>
    private static double BandLevel(short[] pcm, int rate, double from, double to, double lowHz, double highHz)
    {
        int start = (int)(from * rate), n = Math.Min(pcm.Length, (int)(to * rate)) - start;
        if (lowHz <= 0 && highHz >= rate / 2.0)
        {
            return Rms(pcm.AsSpan(start, n));
        }
        double power = 0;
        for (int k = (int)Math.Ceiling(lowHz * n / rate); k <= (int)Math.Floor(highHz * n / rate); k++)
        {
            double re = 0, im = 0, step = 2 * Math.PI * k / n;
            for (int i = 0; i < n; i++)
            {
                re += pcm[start + i] * Math.Cos(step * i);
                im -= pcm[start + i] * Math.Sin(step * i);
            }
            // Parseval: a bin and its mirror carry 2 |X|² / n² of the mean square.
            power += 2 * (re * re + im * im) / ((double)n * n);
        }
        return Math.Sqrt(power);
    }

    private static double Rms(ReadOnlySpan<short> pcm)
    {
        double sum = 0;
        foreach (var s in pcm)
        {
            sum += (double)s * s;
        }

        return Math.Sqrt(sum / pcm.Length);
    }
}
