namespace Haulpad.Tests.Cameras;

/// <summary>The camera view of the session is one value for the whole process (it outlives a level, as it should in
/// a game): tests that change it, or that need the default chase view, run one at a time in this collection.</summary>
public static class CameraSession
{
    public const string Collection = "Camera view of the session";
}
