using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>Flies a helicopter body with its own control set.</summary>
public class HelicopterController : Component
{
    public bool canControl;
    /// <summary>Height above the ground below, in metres.</summary>
    public float altitude { get; protected set; }
    /// <summary>Speed in km/h.</summary>
    public float speed { get; protected set; }
}
