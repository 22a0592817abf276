using System.Runtime.InteropServices;
using Raylib_cs;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// Makes the engine's sound state heard through raylib. After each frame it mirrors every enabled source (start on
/// a new play count, pause and resume with the source or the listener, stop, volume and pitch) and starts each new
/// one-shot voice. Looping sources stream (so a loop has no gap); the rest play as sounds, one alias per source or
/// voice over a clip loaded once. With no sound device it does nothing and says so once.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    private readonly Logger log;
    public bool DeviceReady { get; }
    /// <summary>How many sounds and streams were started on the device.</summary>
    public int Starts { get; private set; }

    private sealed class ClipData
    {
        public Sound Base;
        public byte* Wav;
        public int WavSize;
    }

    private sealed class Voice
    {
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
        public AudioClip? Clip;
        public int PlayCount = -1;
        public bool Paused;
        public int Seen;
    }

    private readonly Dictionary<AudioClip, ClipData> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> sources = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Voice> oneShots = new();
    private readonly List<AudioSource> goneSources = new();
    private readonly List<long> goneShots = new();
    private readonly HashSet<long> liveShots = new();
    private long lastShotId;
    private int stamp;

    public AudioPlayer(Logger log)
    {
        this.log = log;
        try
        {
            // raylib would add its own warning; the one line below says it.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            AlsaQuiet.Apply();
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            DeviceReady = RL.IsAudioDeviceReady();
        }
        catch (DllNotFoundException) { DeviceReady = false; }
        if (!DeviceReady) log.Info("No sound device could be opened; the game runs silent.");
    }

    private ClipData Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var d)) return d;
        var wav = clip.ToWav();
        d = new ClipData { WavSize = wav.Length, Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length) };
        wav.AsSpan().CopyTo(new Span<byte>(d.Wav, wav.Length));
        var ext = stackalloc byte[5] { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };
        var wave = RL.LoadWaveFromMemory((sbyte*)ext, d.Wav, d.WavSize);
        d.Base = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        clips[clip] = d;
        return d;
    }

    private Music LoadMusic(ClipData d)
    {
        var nul = stackalloc byte[5] { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };
        // The stream reads the clip's WAV image, which stays allocated as long as the clip is loaded.
        var m = RL.LoadMusicStreamFromMemory((sbyte*)nul, d.Wav, d.WavSize);
        m.Looping = true;
        return m;
    }

    /// <summary>Brings the device in line with the engine after a frame.</summary>
    public void Sync(AudioSystem? system)
    {
        if (!DeviceReady || system == null) return;
        stamp++;
        var list = system.Sources;
        for (int i = 0; i < list.Count; i++) SyncSource(list[i]);
        foreach (var (s, v) in sources) if (v.Seen != stamp) goneSources.Add(s);
        foreach (var s in goneSources) { Release(sources[s]); sources.Remove(s); }
        goneSources.Clear();

        liveShots.Clear();
        var shots = system.OneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            var o = shots[i];
            liveShots.Add(o.id);
            if (o.id > lastShotId)
            {
                lastShotId = o.id;
                var alias = RL.LoadSoundAlias(Load(o.clip).Base);
                RL.SetSoundVolume(alias, o.effectiveVolume);
                RL.SetSoundPitch(alias, Math.Max(0.05f, o.source.pitch));
                RL.PlaySound(alias);
                Starts++;
                oneShots[o.id] = new Voice { Sound = alias, Clip = o.clip };
            }
            if (oneShots.TryGetValue(o.id, out var v))
            {
                bool hold = !o.isAudible;
                if (hold && !v.Paused) { RL.PauseSound(v.Sound); v.Paused = true; }
                else if (!hold && v.Paused) { RL.ResumeSound(v.Sound); v.Paused = false; }
            }
        }
        // Voices the engine ended (their clip ran out, or the source stopped) are let go once silent or stopped.
        foreach (var (id, v) in oneShots)
            if (!liveShots.Contains(id)) goneShots.Add(id);
        foreach (var id in goneShots) { RL.StopSound(oneShots[id].Sound); RL.UnloadSoundAlias(oneShots[id].Sound); oneShots.Remove(id); }
        goneShots.Clear();
    }

    private void SyncSource(AudioSource s)
    {
        if (!sources.TryGetValue(s, out var v)) { v = new Voice(); sources[s] = v; }
        v.Seen = stamp;
        var clip = s.clip;
        if (!ReferenceEquals(clip, v.Clip))
        {
            Release(v);
            v.Clip = clip;
            v.PlayCount = -1;
        }
        if (clip == null) return;
        bool wantsPlay = s.isPlaying;
        if (s.playCount != v.PlayCount && wantsPlay)
        {
            // A new Play: start over from the top, as a stream when it loops.
            Release(v);
            v.Clip = clip;
            v.PlayCount = s.playCount;
            var d = Load(clip);
            v.IsMusic = s.loop;
            if (v.IsMusic) { v.Music = LoadMusic(d); RL.PlayMusicStream(v.Music); }
            else { v.Sound = RL.LoadSoundAlias(d.Base); RL.PlaySound(v.Sound); }
            v.Paused = false;
            Starts++;
        }
        if (v.PlayCount < 0) return;
        bool hold = s.isPlaying && !s.isAudible;
        if (!s.isPlaying && !hold)
        {
            Stop(v);
            return;
        }
        if (hold != v.Paused)
        {
            if (hold) { if (v.IsMusic) RL.PauseMusicStream(v.Music); else RL.PauseSound(v.Sound); }
            else { if (v.IsMusic) RL.ResumeMusicStream(v.Music); else RL.ResumeSound(v.Sound); }
            v.Paused = hold;
        }
        float vol = s.effectiveVolume, pitch = Math.Max(0.05f, s.pitch);
        if (v.IsMusic) { RL.SetMusicVolume(v.Music, vol); RL.SetMusicPitch(v.Music, pitch); RL.UpdateMusicStream(v.Music); }
        else { RL.SetSoundVolume(v.Sound, vol); RL.SetSoundPitch(v.Sound, pitch); }
    }

    private static void Stop(Voice v)
    {
        if (v.PlayCount < 0) return;
        if (v.IsMusic) RL.StopMusicStream(v.Music); else RL.StopSound(v.Sound);
    }

    private static void Release(Voice v)
    {
        if (v.PlayCount >= 0)
        {
            if (v.IsMusic) { RL.StopMusicStream(v.Music); RL.UnloadMusicStream(v.Music); }
            else { RL.StopSound(v.Sound); RL.UnloadSoundAlias(v.Sound); }
        }
        v.PlayCount = -1;
        v.Clip = null;
    }

    public void Dispose()
    {
        if (!DeviceReady) return;
        log.Info($"Sound: {Starts} sounds started on the device, {clips.Count} clips loaded.");
        foreach (var v in sources.Values) Release(v);
        sources.Clear();
        foreach (var v in oneShots.Values) { RL.StopSound(v.Sound); RL.UnloadSoundAlias(v.Sound); }
        oneShots.Clear();
        foreach (var d in clips.Values) { RL.UnloadSound(d.Base); NativeMemory.Free(d.Wav); }
        clips.Clear();
        RL.CloseAudioDevice();
    }
}
