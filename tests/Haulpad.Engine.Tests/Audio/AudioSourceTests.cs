/*
 * Checks when audio sources start, hold, stop and end, by stepping a HeadlessHost frame by frame
 * instead of waiting for sound. Clip makes silence of a known length and Source loads a scene with
 * one speaker; a test then plays, steps and reads the state back. The default frame is a sixtieth
 * of a second, so a half-second clip at normal pitch is used up after 30 frames. One-shots are
 * counted through the runtime's AudioSystem, apart from the source's own clip. The PCM and WAV
 * test converts samples directly and needs no host.
 */
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Audio;

/// <summary>Sets a music clip in Start, as level setup does after the sources woke.</summary>
internal sealed class ClipSetter : Component
{
    public AudioSource? target;
    public AudioClip? music;
    /// <summary>
    /// Needs target set before the first frame, because Start uses it unchecked.
    /// </summary>
    protected internal override void Start() => target!.clip = music;
}

public class AudioSourceTests
{
    // Half a second of silence at 1 kHz: 500 samples.
    private static AudioClip Clip(string name = "c", float seconds = 0.5f) => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// Load has run the callback by the time it returns, so s is set when it is handed back.
    /// </summary>
    private static AudioSource Source(HeadlessHost host, AudioClip? clip = null)
    {
        AudioSource s = null!;
        host.Load(_ => { s = new GameObject("speaker").AddComponent<AudioSource>(); s.clip = clip; });
        return s;
    }

    /// <summary>
    /// Each pair of rows brackets the end by one frame, so rounding at the exact boundary cannot
    /// matter: at pitch 2 the clip lasts 0.5 / 2 = 0.25 s, or 15 frames, so it plays at 14 and is
    /// over at 16. Zero and NaN pitch must neither advance to the end nor stop the source.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 29, true)]
    [InlineData(1f, false, 31, false)]
    [InlineData(2f, false, 14, true)]
    [InlineData(2f, false, 16, false)]
    [InlineData(0.5f, false, 59, true)]
    [InlineData(0.5f, false, 61, false)]
    [InlineData(1f, true, 200, true)]
    [InlineData(0f, false, 200, true)]          // held where it is
    [InlineData(float.NaN, false, 200, true)]
    public void Playing_lasts_the_clip_length_divided_by_the_pitch_unless_it_loops(float pitch, bool loop, int frames, bool playing)
    {
        using var host = new HeadlessHost();
        var s = Source(host, Clip());
        s.pitch = pitch; s.loop = loop;
        s.Play();
        host.Step(frames);
        Assert.Equal(playing, s.isPlaying);
        // 200 frames are about 3.3 s, so the position must have wrapped several times to stay
        // within the clip.
        if (loop) Assert.InRange(s.time, 0f, 0.5f);
    }

    /// <summary>
    /// 31 frames are about 0.52 s of real time, just past the clip's end; on scaled time the source
    /// would still be at zero.
    /// </summary>
    [Fact]
    public void Playback_runs_on_real_time_so_a_stopped_game_clock_does_not_hold_it()
    {
        using var host = new HeadlessHost();
        var s = Source(host, Clip());
        Time.timeScale = 0;
        s.Play();
        host.Step(31);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pausing_the_listener_holds_sources_and_one_shots_and_resuming_goes_on_where_they_were()
    {
        using var host = new HeadlessHost();
        var s = Source(host, Clip("music"));
        AudioSource ui = null!;
        host.Runtime.MakeCurrent();
        ui = new GameObject("ui").AddComponent<AudioSource>();
        ui.ignoreListenerPause = true;
        ui.clip = Clip("click");
        s.Play(); ui.Play();
        // Longer than the 0.1 s stepped before the pause, so the coin is still sounding when the
        // listener stops.
        s.PlayOneShot(Clip("coin", 0.25f));
        host.Step(6); // 0.1 s
        float at = s.time;

        AudioListener.pause = true;
        host.Step(60);
        // A listener pause leaves isPlaying true and only takes away isAudible, unlike Pause on
        // the source itself, which makes isPlaying false.
        Assert.True(s.isPlaying);
        Assert.False(s.isAudible);
        Assert.Equal(at, s.time);
        Assert.Single(host.Runtime.GetSystem<AudioSystem>().OneShots);
        Assert.False(ui.isPlaying); // ignores the pause: its half second ran out

        AudioListener.pause = false;
        host.Step(6);
        Assert.Equal(at + 0.1f, s.time, 3);
        // The coin has run 6 + 6 + 6 frames, 0.3 s, by the end of this step; the 60 paused frames
        // must not count, or it would have gone earlier.
        host.Step(6);
        Assert.Empty(host.Runtime.GetSystem<AudioSystem>().OneShots); // 0.25 s of the coin have now passed
        // The count is of one-shots started, so it stays at 1 after the coin has ended.
        Assert.Equal(1, s.oneShotCount);
        Assert.Equal("coin", s.lastOneShot!.name);
    }

    /// <summary>
    /// The static AudioListener acts on whichever runtime is current, so each switch is explicit
    /// before a read or write. Going back to the first runtime shows that its value was kept, not
    /// just hidden.
    /// </summary>
    [Fact]
    public void The_listener_state_belongs_to_each_runtime()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.Runtime.MakeCurrent();
        AudioListener.pause = true;
        b.Runtime.MakeCurrent();
        Assert.False(AudioListener.pause);
        a.Runtime.MakeCurrent();
        Assert.True(AudioListener.pause);
    }

    [Fact]
    public void A_disabled_source_is_silent_and_play_on_enable_starts_with_the_clip_set_later_in_that_frame()
    {
        using var host = new HeadlessHost();
        AudioSource s = null!;
        var music = Clip("music", 10);
        host.Load(_ =>
        {
            var go = new GameObject("bg");
            s = go.AddComponent<AudioSource>();
            s.playOnAwake = true; s.loop = true;
            var setter = go.AddComponent<ClipSetter>();
            setter.target = s; setter.music = music;
        });
        // The clip is still null when the source wakes. ClipSetter supplies it in Start during
        // this frame, so playback has to wait until after Start to find it.
        host.Step();
        Assert.True(s.isPlaying);
        Assert.Same(music, s.clip);
        Assert.Equal(1, s.playCount);

        s.enabled = false;
        Assert.False(s.isPlaying);
        // Both calls are made on a disabled source and must leave nothing behind, neither a
        // playing clip nor a one-shot.
        s.Play();
        s.PlayOneShot(Clip());
        Assert.False(s.isPlaying);
        Assert.Empty(host.Runtime.GetSystem<AudioSystem>().OneShots);

        s.enabled = true; // plays on enable again, from the top
        host.Step();
        Assert.True(s.isPlaying);
        // One start came from the load and one from enabling again; the Play made while disabled
        // is not counted.
        Assert.Equal(2, s.playCount);
        Assert.Contains(s, host.Runtime.GetSystem<AudioSystem>().Sources);
    }

    [Fact]
    public void Assigning_another_clip_stops_the_playing_one_but_the_same_clip_carries_on()
    {
        using var host = new HeadlessHost();
        var walk = Clip("walk", 1);
        var s = Source(host, walk);
        s.loop = true;
        s.Play();
        host.Step(3);
        // The same instance is no change, so playback is not interrupted.
        s.clip = walk;
        Assert.True(s.isPlaying);
        s.PlayOneShot(Clip("kick"));
        s.clip = Clip("other");
        Assert.False(s.isPlaying);
        // The kick outlives the clip change because one-shots do not depend on the clip property;
        // Stop is what clears them.
        Assert.Single(host.Runtime.GetSystem<AudioSystem>().OneShots);
        s.Stop();
        Assert.Empty(host.Runtime.GetSystem<AudioSystem>().OneShots);
    }

    [Fact]
    public void Pausing_a_source_holds_it_until_unpaused()
    {
        using var host = new HeadlessHost();
        var s = Source(host, Clip());
        s.Play();
        host.Step(6);
        s.Pause();
        // A full second, twice the clip's length, so a source that kept running would have ended
        // and its time could not still be 0.1.
        host.Step(60);
        Assert.False(s.isPlaying);
        s.UnPause();
        Assert.True(s.isPlaying);
        Assert.Equal(0.1f, s.time, 3);
    }

    /// <summary>
    /// Full scale is 32767 on both sides, so -1 gives -32767; 2 is clamped and NaN becomes silence.
    /// The image is a 44-byte header plus five samples of two bytes, with the sample rate at byte
    /// 24.
    /// </summary>
    [Fact]
    public void A_clip_becomes_16_bit_pcm_and_a_wav_image()
    {
        var c = new AudioClip("c", new[] { 0f, 1f, -1f, 2f, float.NaN }, 8000);
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 0 }, c.ToPcm16());
        var wav = c.ToWav();
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
    }
}
