using Honeyloft.Desktop.Audio;

namespace Honeyloft.Desktop.Tests.Audio;

public class SynthTests
{
    [Fact]
    public void The_clip_list_names_every_sound_the_game_plays()
    {
        Assert.Equal(["Click", "Purchase", "Bell", "Pop", "Tap", "Music"], Synth.Clips);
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
            Assert.True(Rms(pcm.AsSpan(start, 22050)) > 150, $"silent near {start / 44100.0:F1} s");
    }

    [Fact]
    public void The_music_loops_without_a_click()
    {
        var pcm = Synth.Render("Music");
        var steps = new int[pcm.Length - 1];
        for (int i = 0; i + 1 < pcm.Length; i++) steps[i] = Math.Abs(pcm[i + 1] - pcm[i]);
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

    private static double Rms(ReadOnlySpan<short> pcm)
    {
        double sum = 0;
        foreach (var s in pcm) sum += (double)s * s;
        return Math.Sqrt(sum / pcm.Length);
    }
}
