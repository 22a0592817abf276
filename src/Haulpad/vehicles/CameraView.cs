namespace Haulpad.Vehicles;

/// <summary>How the follow camera frames a vehicle; the camera button and the C key cycle through them.</summary>
public enum CameraView { Chase, Near, Far, Top }

/// <summary>The view chosen this session, kept across levels; starts from the settings' default view.</summary>
public static class CameraViews
{
    public static CameraView Session { get; set; } = CameraView.Chase;

    public static CameraView Next(CameraView v) => (CameraView)(((int)v + 1) % 4);
}
