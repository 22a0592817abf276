using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>A top-down camera over the player, drawn into a texture that the interface shows.</summary>
public class Minimap : Component
{
    public Transform? player;
    public float height = 80f;
}
