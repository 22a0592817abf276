using System.Runtime.InteropServices;
using Raylib_cs;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// Makes the engine's sound state heard through raylib: <see cref="AudioMirror"/> decides what starts, holds and
/// stops after each frame; this plays it. Each clip is loaded once; a looping voice streams (so the loop has no
/// gap), the others play as aliases of the loaded sound. With no sound device it does nothing and says so once.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable, ISoundOutput
{
    private readonly Logger log;
    private readonly AudioMirror mirror;
    public bool DeviceReady { get; }
    public int Starts => mirror.Starts;

    private sealed class ClipData
    {
        /// <summary>The decoded sound that short voices alias; made on the first such voice (a loop streams the WAV).</summary>
        public Sound Base;
        public bool HasBase;
        public byte* Wav;
        public int WavSize;
    }

    private struct Slot
    {
        public bool InUse, IsMusic;
        public Sound Sound;
        public Music Music;
    }

    private readonly Dictionary<AudioClip, ClipData> clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Slot> slots = new();
    private readonly Stack<int> free = new();

    public AudioPlayer(Logger log)
    {
        this.log = log;
        mirror = new AudioMirror(this);
        try
        {
            // raylib and ALSA would add their own warnings; the one line below says it.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            AlsaQuiet.Apply();
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            DeviceReady = RL.IsAudioDeviceReady();
        }
        catch (DllNotFoundException) { DeviceReady = false; }
        if (!DeviceReady) log.Info("No sound device could be opened; the game runs silent.");
        StartMarks.Mark("sound device opened");
    }

    /// <summary>Brings the device in line with the engine after a frame.</summary>
    public void Sync(AudioSystem? system)
    {
        if (DeviceReady && system != null) mirror.Sync(system);
    }

    private ClipData Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var d)) return d;
        var wav = clip.wavImage;
        d = new ClipData { WavSize = wav.Length, Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length) };
        wav.AsSpan().CopyTo(new Span<byte>(d.Wav, wav.Length));
        clips[clip] = d;
        return d;
    }

    private static void EnsureBase(ClipData d)
    {
        if (d.HasBase) return;
        var ext = stackalloc byte[5] { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };
        var wave = RL.LoadWaveFromMemory((sbyte*)ext, d.Wav, d.WavSize);
        d.Base = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        d.HasBase = true;
    }

    public int Start(AudioClip clip, bool loop)
    {
        var d = Load(clip);
        var slot = new Slot { InUse = true, IsMusic = loop };
        if (loop)
        {
            // The stream reads the clip's WAV image, which stays allocated as long as the clip is loaded.
            var ext = stackalloc byte[5] { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };
            slot.Music = RL.LoadMusicStreamFromMemory((sbyte*)ext, d.Wav, d.WavSize);
            slot.Music.Looping = true;
            RL.PlayMusicStream(slot.Music);
        }
        else
        {
            EnsureBase(d);
            slot.Sound = RL.LoadSoundAlias(d.Base);
            RL.PlaySound(slot.Sound);
        }
        int h;
        if (free.Count > 0) { h = free.Pop(); slots[h] = slot; }
        else { h = slots.Count; slots.Add(slot); }
        return h;
    }

    public void Pause(int voice)
    {
        var s = slots[voice];
        if (s.IsMusic) RL.PauseMusicStream(s.Music); else RL.PauseSound(s.Sound);
    }

    public void Resume(int voice)
    {
        var s = slots[voice];
        if (s.IsMusic) RL.ResumeMusicStream(s.Music); else RL.ResumeSound(s.Sound);
    }

    public void Update(int voice, float volume, float pitch)
    {
        var s = slots[voice];
        if (s.IsMusic) { RL.SetMusicVolume(s.Music, volume); RL.SetMusicPitch(s.Music, pitch); RL.UpdateMusicStream(s.Music); }
        else { RL.SetSoundVolume(s.Sound, volume); RL.SetSoundPitch(s.Sound, pitch); }
    }

    public void Release(int voice)
    {
        var s = slots[voice];
        if (!s.InUse) return;
        if (s.IsMusic) { RL.StopMusicStream(s.Music); RL.UnloadMusicStream(s.Music); }
        else { RL.StopSound(s.Sound); RL.UnloadSoundAlias(s.Sound); }
        slots[voice] = default;
        free.Push(voice);
    }

    public void Dispose()
    {
        if (!DeviceReady) return;
        log.Info($"Sound: {mirror.Starts} sounds started on the device, {clips.Count} clips loaded.");
        mirror.Clear();
        foreach (var d in clips.Values) { if (d.HasBase) RL.UnloadSound(d.Base); NativeMemory.Free(d.Wav); }
        clips.Clear();
        RL.CloseAudioDevice();
    }
}
