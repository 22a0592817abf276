using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>How the follow camera frames a vehicle; the camera button and the C key cycle through them.</summary>
public enum CameraView { Chase, Near, Far, Top }

/// <summary>The view chosen this session, kept across levels; starts from the settings' default view. The session is
/// the running game: like the level's flags, the choice belongs to it rather than to a bare static, so games run side
/// by side (tests) do not share it.</summary>
public static class CameraViews
{
    public static CameraView Session
    {
        get => Runtime.Current.GetService(() => new Choice()).view;
        set => Runtime.Current.GetService(() => new Choice()).view = value;
    }

    private sealed class Choice { public CameraView view = CameraView.Chase; }

    public static CameraView Next(CameraView v) => (CameraView)(((int)v + 1) % 4);
}
