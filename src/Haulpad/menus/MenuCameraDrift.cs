using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Menus;

/// <summary>Swings the menu camera gently to and fro over the yard, so the screen is never a still picture.</summary>
public sealed class MenuCameraDrift : Component
{
    /// <summary>Degrees either side of the middle.</summary>
    public float swing = 12f;
    /// <summary>Seconds for one swing there and back.</summary>
    public float period = 24f;
    public Vector3 lookAt = new(0, 1.5f, -18);
    public float distance = 26f, height = 9f;

    protected override void Start() => Place();
    protected override void Update() => Place();

    private void Place()
    {
        float yaw = swing * MathF.Sin(Time.unscaledTime * 2 * MathF.PI / period) * Mathf.Deg2Rad;
        transform.position = lookAt + new Vector3(MathF.Sin(yaw) * distance, height, MathF.Cos(yaw) * distance);
        transform.LookAt(lookAt);
    }
}
