/*
 * Tests RaylibAudio against a recording device that notes each call as a line of text, so a test
 * can compare both the calls and their order. Clips are synthesised in the background, so most
 * tests start from Live, which waits for them and then clears the record. One-shots are fired by
 * name, while music is stated as the set of tracks wanted now, which the audio turns into start,
 * volume and stop calls. One test uses the machine's real device and accepts either outcome.
 */
using Honeyloft.Desktop.Audio;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop.Tests.Audio;

public class RaylibAudioTests
{
    private sealed class Log : ILog
    {
        public List<string> Lines { get; } = [];
        public void Write(string line) => Lines.Add(line);
    }

    /// <summary>Records what the audio asks of the device.</summary>
    private sealed class Device(bool present) : ISoundDevice
    {
        public List<string> Calls { get; } = [];
        public bool Open() { Calls.Add("open"); return present; }
        /// <summary>
        /// Notes whether there are samples at all, not what they are, so these tests do not depend
        /// on how a clip sounds.
        /// </summary>
        public void LoadClip(string name, short[] pcm, int sampleRate) => Calls.Add($"clip {name} {(pcm.Length > 0 ? "pcm" : "empty")} {sampleRate}");
        public void LoadTrack(string name, short[] pcm, int sampleRate) => Calls.Add($"track {name} {(pcm.Length > 0 ? "pcm" : "empty")} {sampleRate}");
        /// <summary>
        /// Three decimals hide float rounding: 0.15 times 0.6 is noted as 0.09.
        /// </summary>
        public void PlayClip(string name, float volume) => Calls.Add($"play {name} {volume:0.###}");
        public void StartTrack(string name) => Calls.Add($"start {name}");
        public void StopTrack(string name) => Calls.Add($"stop {name}");
        public void SetTrackVolume(string name, float volume) => Calls.Add($"volume {name} {volume:0.###}");
        public void Update() => Calls.Add("update");
        public void Close() => Calls.Add("close");
    }

    /// <summary>
    /// Gives an audio whose clips are all loaded. Clearing the record drops the open and load
    /// calls, so a test sees just the calls it causes.
    /// </summary>
    private static (RaylibAudio Audio, Device Device, Log Log) Live()
    {
        var device = new Device(true);
        var log = new Log();
        var audio = new RaylibAudio(log, device);
        audio.WaitForClips();
        device.Calls.Clear();
        return (audio, device, log);
    }

    [Fact]
    public void Without_a_device_it_logs_one_line_and_every_call_does_nothing()
    {
        var device = new Device(false);
        var log = new Log();
        using (var audio = new RaylibAudio(log, device))
        {
            audio.PlayOneShot("Click", 0.5f);
            audio.PlayOneShot("Nothing", 1);
            audio.SetWantedMusic([new MusicRequest("Music", 1)]);
            audio.Update();
            Assert.False(audio.HasDevice);
        }
        Assert.Single(log.Lines);
        // Even dispose leaves the device alone: one that did not open is not closed. The unknown
        // clip adds no log line either, as the single line is about the missing device.
        Assert.Equal(["open"], device.Calls);
    }

    [Fact]
    public void On_this_machine_it_starts_either_with_sound_or_silent_with_one_line()
    {
        var log = new Log();
        using var audio = new RaylibAudio(log);
        audio.PlayOneShot("Bell", 0.15f);
        audio.SetWantedMusic([new MusicRequest("Music", 1)]);
        audio.Update();
        // Build machines often have no sound device, so the expected log depends on what was
        // found.
        if (!audio.HasDevice)
        {
            Assert.Single(log.Lines);
        }
        else
        {
            Assert.Empty(log.Lines);
        }
    }

    [Fact]
    public void All_clips_are_synthesised_in_the_background_with_the_music_as_a_stream()
    {
        var device = new Device(true);
        using var audio = new RaylibAudio(new Log(), device);
        audio.WaitForClips();
        // Music is loaded as a track and the rest as clips, in the fixed order of this list.
        Assert.Equal(
            ["open", "clip Click pcm 44100", "clip Purchase pcm 44100", "clip Bell pcm 44100", "clip Pop pcm 44100", "clip Tap pcm 44100", "track Music pcm 44100"],
            device.Calls);
    }

    [Fact]
    public async Task The_start_does_not_wait_for_the_music_a_sound_asked_for_early_plays_and_the_music_starts_once_made()
    {
        // Holds back the rendering of Music until the test sets it. The constructor below gets 10
        // seconds while Render would wait up to 30, so a start that waited for the music would
        // time out and fail.
        using var musicMay = new ManualResetEventSlim();
        var device = new Device(true);
        short[] Render(string clip)
        {
            if (clip == "Music")
            {
                musicMay.Wait(TimeSpan.FromSeconds(30));
            }

            return [1, 2, 3];
        }
        using RaylibAudio audio = await Task.Run(() => new RaylibAudio(new Log(), device, Render)).WaitAsync(TimeSpan.FromSeconds(10));

        audio.PlayOneShot("Bell", 1);
        audio.SetWantedMusic([new MusicRequest("Music", 1)]);
        audio.Update();
        Assert.Contains("play Bell 0.6", device.Calls);
        // The track was asked for before it was made, so the request must not reach the device
        // yet.
        Assert.DoesNotContain("start Music", device.Calls);

        musicMay.Set();
        audio.WaitForClips();
        audio.SetWantedMusic([new MusicRequest("Music", 1)]);
        // Filtering on Music leaves out the other clips' calls. The track must be loaded before it
        // starts, and it starts once although it was requested twice.
        Assert.Equal(["track Music pcm 44100", "volume Music 0.6", "start Music"], device.Calls.Where(c => c.Contains("Music", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Volumes are multiplied by 0.6 first and then limited to 0 to 1. So 1.5 becomes 0.9, where
    /// limiting first would give 0.6; 9 becomes 5.4 and is cut to 1, and -1 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData("Purchase", 1.5f, "play Purchase 0.9")]
    [InlineData("Click", 0.5f, "play Click 0.3")]
    [InlineData("Bell", 0.15f, "play Bell 0.09")]
    [InlineData("Pop", 9f, "play Pop 1")]
    [InlineData("Tap", -1f, "play Tap 0")]
    public void One_shots_keep_their_relative_loudness_within_the_device_range(string clip, float volume, string expected)
    {
        var (audio, device, _) = Live();
        audio.PlayOneShot(clip, volume);
        Assert.Equal([expected], device.Calls);
    }

    [Fact]
    public void An_unknown_clip_is_logged_once_and_not_played()
    {
        var (audio, device, log) = Live();
        audio.PlayOneShot("Trumpet", 1);
        audio.PlayOneShot("Trumpet", 1);
        audio.PlayOneShot("Music", 1);
        Assert.Empty(device.Calls);
        // One line is for Trumpet, despite two attempts, and one for Music, which exists as a
        // track but cannot be played as a one-shot.
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("Trumpet", log.Lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_wanted_track_starts_keeps_playing_without_restart_and_stops_when_no_longer_wanted()
    {
        var (audio, device, _) = Live();
        audio.SetWantedMusic([new MusicRequest("Music", 1)]);
        // The volume is set before the start, so the track does not begin at a wrong level.
        Assert.Equal(["volume Music 0.6", "start Music"], device.Calls);

        device.Calls.Clear();
        audio.SetWantedMusic([new MusicRequest("Music", 1)]);
        audio.SetWantedMusic([new MusicRequest("Music", 1)]);
        // Callers may repeat the same request freely, since an unchanged wish sends nothing to the
        // device.
        Assert.Empty(device.Calls);

        audio.SetWantedMusic([new MusicRequest("Music", 0.5f)]);
        // A new volume is applied to the running track without restarting it.
        Assert.Equal(["volume Music 0.3"], device.Calls);

        device.Calls.Clear();
        audio.SetWantedMusic([]);
        audio.SetWantedMusic([]);
        Assert.Equal(["stop Music"], device.Calls);

        device.Calls.Clear();
        audio.SetWantedMusic([new MusicRequest("Music", 1)]);
        // After a stop the volume is sent again, because the last one set was 0.3.
        Assert.Equal(["volume Music 0.6", "start Music"], device.Calls);
    }

    [Fact]
    public void Two_sources_wanting_the_same_track_hear_it_once_at_the_louder_volume()
    {
        var (audio, device, _) = Live();
        audio.SetWantedMusic([new MusicRequest("Music", 0.5f), new MusicRequest("Music", 1)]);
        // The louder request wins and the two are not added: 1 times 0.6 is 0.6, while a sum of
        // 1.5 would give 0.9.
        Assert.Equal(["volume Music 0.6", "start Music"], device.Calls);
    }

    [Fact]
    public void An_unknown_track_is_logged_once_and_the_known_one_still_plays()
    {
        var (audio, device, log) = Live();
        audio.SetWantedMusic([new MusicRequest("Jingle", 1), new MusicRequest("Music", 1)]);
        audio.SetWantedMusic([new MusicRequest("Jingle", 1), new MusicRequest("Music", 1)]);
        // The unknown name is remembered between calls, so a request repeated each frame does not
        // flood the log.
        Assert.Single(log.Lines);
        Assert.Equal(["volume Music 0.6", "start Music"], device.Calls);
    }

    [Fact]
    public void The_frame_update_feeds_the_device_and_dispose_closes_it_once()
    {
        var (audio, device, _) = Live();
        audio.Update();
        audio.Dispose();
        audio.Dispose();
        audio.Update();
        audio.PlayOneShot("Click", 1);
        // Calls after Dispose are ignored, so neither the second update nor the click reaches the
        // closed device.
        Assert.Equal(["update", "close"], device.Calls);
    }
}
