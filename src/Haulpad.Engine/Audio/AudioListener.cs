namespace Haulpad.Engine;

/// <summary>The ears of the scene. Pausing it holds every source where it is (except those that ignore the pause);
/// unpausing goes on from there. The state belongs to the current runtime, so games side by side do not share it.</summary>
public sealed class AudioListener : Component
{
    public static bool pause
    {
        get => Runtime.Current.GetSystem<AudioSystem>().listenerPaused;
        set => Runtime.Current.GetSystem<AudioSystem>().listenerPaused = value;
    }

    /// <summary>Master volume, 0..1.</summary>
    public static float volume
    {
        get => Runtime.Current.GetSystem<AudioSystem>().listenerVolume;
        set => Runtime.Current.GetSystem<AudioSystem>().listenerVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
