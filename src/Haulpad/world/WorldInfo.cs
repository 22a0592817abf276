using Haulpad.Engine;

namespace Haulpad.World;

/// <summary>
/// Hands the world's layout (roads, water, buildings, markers) to whatever in the scene needs it: traffic, the
/// minimap, the guide arrow, the autopilot. Sits on the scene's "World" object; <see cref="Current"/> is the one of
/// the running scene (set when it wakes, cleared when it goes).
/// </summary>
public sealed class WorldInfo : Component
{
    public WorldLayout layout = new();

    [ThreadStatic] private static WorldInfo? current;
    public static WorldInfo? Current => current != null && EngineObject.Alive(current) ? current : null;

    protected override void Awake() => current = this;
    protected override void OnDestroy() { if (current == this) current = null; }
}
