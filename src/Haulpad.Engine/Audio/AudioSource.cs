namespace Haulpad.Engine;

/// <summary>
/// Plays a clip, and one-shot clips beside it. The state lives here and in <see cref="AudioSystem"/>, so it works
/// headless: <see cref="isPlaying"/> follows the clip's length at the source's pitch on unscaled (real) time,
/// as a sound card would, and stands still while the listener is paused. The front end only mirrors it.
/// Sound is not placed in space: every source plays at its volume wherever it is.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? current;
    private float vol = 1f;
    internal bool playing, sourcePaused, autoPlayPending;
    internal double position;

    /// <summary>Set when the source first joins the audio system; stable for the source's life.</summary>
    public int id { get; internal set; }
    /// <summary>Grows on every <see cref="Play"/>: a new value means the sound starts again from the top.</summary>
    public int playCount { get; private set; }
    /// <summary>How many one-shots this source has started (tests read it after the sounds ended).</summary>
    public int oneShotCount { get; private set; }
    public AudioClip? lastOneShot { get; private set; }

    /// <summary>The clip. Assigning a different clip stops the one playing (one-shots go on); the same clip changes nothing.</summary>
    public AudioClip? clip
    {
        get => current;
        set
        {
            if (ReferenceEquals(value, current)) return;
            if (playing) { playing = false; sourcePaused = false; position = 0; }
            current = value;
        }
    }

    public float volume { get => vol; set => vol = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed and pitch together (1 = as recorded); zero or less holds the sound where it is.</summary>
    public float pitch = 1f;
    public bool loop;
    /// <summary>Starts playing each time the source is enabled, with the clip it holds at the end of that frame.</summary>
    public bool playOnAwake;
    public bool mute;
    /// <summary>Belongs to the music group (the player's music volume) rather than the effects.</summary>
    public bool music;
    /// <summary>Keeps playing while the listener is paused (interface sounds on a pause panel).</summary>
    public bool ignoreListenerPause;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => (float)position;
        set => position = current == null || float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, current.length);
    }

    /// <summary>Playing, or about to start by <see cref="playOnAwake"/>; false after <see cref="Pause"/>.
    /// A paused listener leaves it true: the sound is held, not ended.</summary>
    public bool isPlaying => (playing && !sourcePaused) || (autoPlayPending && current != null && isActiveAndEnabled);

    /// <summary>Would be heard now: playing, not muted, not held by the listener's pause.</summary>
    public bool isAudible => playing && !sourcePaused && !mute && vol > 0 && !HeldByListener;

    internal bool HeldByListener => !ignoreListenerPause && System.listenerPaused;

    /// <summary>The volume to play at: the source's times the listener's times its group's, 0 when muted.</summary>
    public float effectiveVolume
    {
        get
        {
            if (mute) return 0;
            var sys = System;
            return vol * sys.listenerVolume * (music ? sys.MusicVolume : sys.EffectsVolume);
        }
    }

    private AudioSystem System => Runtime.Current.GetSystem<AudioSystem>();

    /// <summary>Plays the clip from the start. A disabled source, or one with no clip, stays silent.</summary>
    public void Play()
    {
        autoPlayPending = false;
        if (current == null || !isActiveAndEnabled) return;
        playing = true;
        sourcePaused = false;
        position = 0;
        playCount++;
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        autoPlayPending = false;
        playing = false;
        sourcePaused = false;
        position = 0;
        Runtime.CurrentOrNull?.FindSystem<AudioSystem>()?.StopOneShots(this);
    }

    public void Pause() { if (playing) sourcePaused = true; }
    public void UnPause() => sourcePaused = false;

    /// <summary>Plays a clip once beside the main clip, at the source's pitch, with its volume scaled.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        oneShotCount++;
        lastOneShot = oneShot;
        System.StartOneShot(this, oneShot, volumeScale);
    }

    protected internal override void OnEnable()
    {
        System.Register(this);
        if (playOnAwake) autoPlayPending = true;
    }

    // A disabled source falls silent; enabling it again starts from the top if it plays on enable.
    protected internal override void OnDisable()
    {
        Stop();
        Runtime.CurrentOrNull?.FindSystem<AudioSystem>()?.Unregister(this);
    }
}
