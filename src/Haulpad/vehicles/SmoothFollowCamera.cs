using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>Keeps its camera behind and above a target, easing after it.</summary>
public class SmoothFollowCamera : Component
{
    public Transform? target;
    public float distance = 8f;
    public float height = 3.5f;
}
