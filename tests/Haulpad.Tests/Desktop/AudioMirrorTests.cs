/*
 * Plays, pauses and stops an AudioSource in a HeadlessHost and checks which calls AudioMirror
 * makes on its sound output. Recorder takes the device's place, keeping the calls in Log and the
 * sounds not yet released in Voices. Frame steps the host and then syncs the mirror, so a change
 * to the source reaches the recorder only at the next Frame.
 */
using Haulpad.Engine;
using Haulpad.Engine.Raylib;

namespace Haulpad.Tests.Desktop;

/// <summary>What the sound device is told, frame by frame, as the engine's sources play, pause and stop.</summary>
public class AudioMirrorTests
{
    /// <summary>
    /// A voice lives in Voices from Start to Release. The other calls look it up by its handle, so
    /// a call on a released voice throws and fails the test.
    /// </summary>
    private sealed class Recorder : ISoundOutput
    {
        public readonly List<string> Log = new();
        public readonly Dictionary<int, (string Clip, bool Playing, bool Paused, float Volume)> Voices = new();
        /// <summary>
        /// The next handle: it only counts up, so a released voice's number is not given out again.
        /// </summary>
        private int next;
        public int Start(AudioClip clip, bool loop) { Voices[next] = (clip.name, true, false, 1); Log.Add($"start {clip.name}{(loop ? " loop" : "")}"); return next++; }
        public void Pause(int v) { Voices[v] = Voices[v] with { Paused = true }; Log.Add($"pause {Voices[v].Clip}"); }
        public void Resume(int v) { Voices[v] = Voices[v] with { Paused = false }; Log.Add($"resume {Voices[v].Clip}"); }
        /// <summary>
        /// Logged before it is removed, because the log line needs the clip's name.
        /// </summary>
        public void Release(int v) { Log.Add($"release {Voices[v].Clip}"); Voices.Remove(v); }
        /// <summary>
        /// Leaves no log line, so the log can be compared exactly; the pitch is not kept.
        /// </summary>
        public void Update(int v, float volume, float pitch) => Voices[v] = Voices[v] with { Volume = volume };
        public int Live(string clip) => Voices.Values.Count(x => x.Clip == clip);
        /// <summary>
        /// Single throws unless exactly one voice plays the clip, so this also catches doubled or
        /// missing voices.
        /// </summary>
        public bool Paused(string clip) => Voices.Values.Single(x => x.Clip == clip).Paused;
    }

    /// <summary>
    /// Silence at 8000 samples a second: 0.1 s is 800 samples. Only the length matters here.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 8000);

    /// <summary>
    /// The source is returned not yet playing, and the caller disposes the host.
    /// </summary>
    private static (HeadlessHost Host, Recorder Out, AudioMirror Mirror, AudioSource Source) Fixture(AudioClip clip, bool loop)
    {
        var host = new HeadlessHost();
        AudioSource src = null!;
        host.Load(_ =>
        {
            src = new GameObject("Engine").AddComponent<AudioSource>();
            src.clip = clip; src.loop = loop;
        });
        var rec = new Recorder();
        return (host, rec, new AudioMirror(rec), src);
    }

    private static void Frame(HeadlessHost host, AudioMirror mirror, int n = 1)
    {
        for (int i = 0; i < n; i++) { host.Step(); mirror.Sync(host.Runtime.GetSystem<AudioSystem>()); }
    }

    [Fact]
    public void Pausing_the_source_or_the_listener_holds_the_sound_and_resuming_goes_on()
    {
        var (host, rec, mirror, src) = Fixture(Clip("hum", 1f), loop: true);
        using var _ = host;
        src.Play();
        Frame(host, mirror);
        Assert.Equal(new[] { "start hum loop" }, rec.Log);

        src.Pause();
        Frame(host, mirror, 5);
        Assert.True(rec.Paused("hum"));
        src.UnPause();
        Frame(host, mirror);
        Assert.False(rec.Paused("hum"));

        // Holds the sound through the listener while the source itself is left alone. The setting
        // is static, so it is switched off again below.
        AudioListener.pause = true;
        Frame(host, mirror, 5);
        Assert.True(rec.Paused("hum"));
        AudioListener.pause = false;
        Frame(host, mirror);
        Assert.False(rec.Paused("hum"));
        // Held and resumed, never restarted.
        Assert.Equal(1, rec.Log.Count(l => l.StartsWith("start")));
        Assert.Equal(1, rec.Live("hum"));

        // Muting differs from pausing: the voice runs on at volume 0.
        src.mute = true;
        Frame(host, mirror);
        Assert.Equal(0f, rec.Voices.Values.Single().Volume);
        Assert.False(rec.Paused("hum"));
    }

    [Fact]
    public void A_clip_that_ends_is_let_go_and_play_starts_it_again_from_the_top()
    {
        var (host, rec, mirror, src) = Fixture(Clip("beep", 0.1f), loop: false);
        using var _ = host;
        src.Play();
        Frame(host, mirror);
        Assert.Equal(1, rec.Live("beep"));
        Frame(host, mirror, 10); // 1/6 s: past the clip's end
        Assert.Equal(0, rec.Live("beep"));
        src.Play();
        Frame(host, mirror);
        Assert.Equal(1, rec.Live("beep"));
        src.Play(); // again while playing: from the top
        Frame(host, mirror);
        // Three starts: the first play, the one after the clip ended, and the one that cut in
        // while it was playing. A single live voice shows that the last one replaced its
        // forerunner.
        Assert.Equal(3, rec.Log.Count(l => l == "start beep"));
        Assert.Equal(1, rec.Live("beep"));
        src.Stop();
        Frame(host, mirror);
        Assert.Equal(0, rec.Live("beep"));
    }

    [Fact]
    public void Changing_the_clip_or_disabling_the_source_silences_it_and_one_shots_play_once()
    {
        var (host, rec, mirror, src) = Fixture(Clip("tune1", 2f), loop: true);
        using var _ = host;
        src.Play();
        Frame(host, mirror);
        src.clip = Clip("tune2", 2f);
        Frame(host, mirror);
        Assert.Equal(0, rec.Live("tune1"));
        Assert.Equal(0, rec.Live("tune2")); // a new clip waits for Play
        src.Play();
        // The one-shot gets a voice of its own beside the source's clip. At 60 frames a second its
        // 0.05 s last three frames, so it has started within the next two and is over after six
        // more.
        src.PlayOneShot(Clip("click", 0.05f));
        Frame(host, mirror, 2);
        Assert.Equal(1, rec.Live("tune2"));
        Assert.Equal(1, rec.Log.Count(l => l == "start click"));
        Frame(host, mirror, 6);
        Assert.Equal(0, rec.Live("click"));
        // tune2 loops and would not end by itself, so an empty table shows that disabling the
        // source released it.
        src.enabled = false;
        Frame(host, mirror);
        Assert.Empty(rec.Voices);
    }
}
