using Haulpad.Engine;
using Haulpad.Vehicles;

namespace Haulpad.Menus;

/// <summary>Shows the vehicle's "Particles" child (its dust and exhaust) while the vehicle moves faster than
/// 0.5, and hides it otherwise.</summary>
public sealed class ParticlesOnOff : Component
{
    public const string ChildName = "Particles";
    public const float MovingSpeed = 0.5f;

    private GameObject? p;
    private VehicleController? vehicle;

    protected override void Start()
    {
        p = transform.Find(ChildName)?.gameObject;
        vehicle = GetComponent<VehicleController>();
    }

    // A vehicle without the child or without a controller has nothing to switch.
    protected override void Update()
    {
        if (p == null || vehicle == null) return;
        bool moving = vehicle.speed > MovingSpeed;
        if (p.activeSelf != moving) p.SetActive(moving);
    }
}
