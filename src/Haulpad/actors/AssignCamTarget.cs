using Haulpad.Engine;
using Haulpad.Vehicles;

namespace Haulpad.Actors;

/// <summary>Points the follow camera at this object's child "CamTarget" when the object first shows.</summary>
public sealed class AssignCamTarget : Component
{
    public const string TargetName = "CamTarget";

    public SmoothFollowCamera cam = null!;

    // Without a "CamTarget" child the camera keeps whatever it followed before.
    protected override void Start()
    {
        if (transform.Find(TargetName) is { } target && EngineObject.Alive(cam)) cam.target = target;
    }
}
