using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>A top-down camera over the player, drawn into a texture that an interface image on this object shows.
/// The map turns with the player, so up on the map is ahead. The camera only draws while the map is shown
/// (active and not scaled to nothing).</summary>
public class Minimap : Component
{
    public Transform? player;
    public float height = 80f;
    /// <summary>Half the height of the mapped area, in world units.</summary>
    public float viewRadius = 45f;
    public int resolution = 256;

    public Camera? mapCamera { get; private set; }
    public RenderTexture? texture { get; private set; }

    protected override void Awake()
    {
        texture = new RenderTexture(resolution, resolution, "Minimap");
        var camObject = new GameObject("MinimapCamera");
        mapCamera = camObject.AddComponent<Camera>();
        mapCamera.orthographic = true;
        mapCamera.orthographicSize = viewRadius;
        mapCamera.nearClipPlane = 1f;
        mapCamera.farClipPlane = height * 2 + 50;
        mapCamera.targetTexture = texture;
        mapCamera.drawSky = false;
        mapCamera.backgroundColor = new Color(0.18f, 0.22f, 0.2f);
        mapCamera.enabled = false;
        var image = GetComponent<RawImage>() ?? gameObject.AddComponent<RawImage>();
        image.texture = texture;
        image.raycastTarget = false;
    }

    protected override void LateUpdate()
    {
        if (mapCamera == null) return;
        var s = transform.lossyScale;
        bool shown = player != null && !player.isDestroyed && s.X != 0 && s.Y != 0;
        mapCamera.enabled = shown;
        if (!shown) return;
        var pose = RenderPose.Of(player!);
        var ahead = -new Vector3(pose.M31, pose.M32, pose.M33);
        float yaw = MathF.Atan2(-ahead.X, -ahead.Z) * Mathf.Rad2Deg;
        // Looking straight down, with the top of the picture towards the player's heading.
        mapCamera.transform.SetPositionAndRotation(new Vector3(pose.M41, pose.M42 + height, pose.M43), MathEx.Euler(-90, yaw, 0));
    }

    protected override void OnDisable() { if (mapCamera != null && !mapCamera.isDestroyed) mapCamera.enabled = false; }

    protected override void OnDestroy() { if (mapCamera != null && !mapCamera.isDestroyed) Destroy(mapCamera.gameObject); }
}
