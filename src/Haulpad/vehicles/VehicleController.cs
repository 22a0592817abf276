using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>Drives a car-like body on four raycast wheels.</summary>
public class VehicleController : Component
{
    /// <summary>Off: no throttle, steering or brake input is taken and the wheels brake.</summary>
    public bool canControl;

    /// <summary>Skid marks for every vehicle in the process; level setup switches them off for good.</summary>
    public static bool useSkidmarks = true;

    /// <summary>Forward speed in km/h.</summary>
    public float speed { get; protected set; }
}
