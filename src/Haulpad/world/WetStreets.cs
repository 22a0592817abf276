using Haulpad.Engine;

namespace Haulpad.World;

/// <summary>
/// Sits on the level's rain: while the rain shows, the streets, pavements and yards look wet (darker, a touch blue,
/// as asphalt does under rain); when it stops, they dry. Materials are shared, so one change reaches every street.
/// </summary>
public sealed class WetStreets : Component
{
    public Material[] surfaces = Array.Empty<Material>();
    private Color[] dry = Array.Empty<Color>();

    protected override void OnEnable()
    {
        dry = surfaces.Select(m => m.color).ToArray();
        foreach (var m in surfaces) m.color = new Color(m.color.r * 0.68f, m.color.g * 0.7f, m.color.b * 0.78f, m.color.a);
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < surfaces.Length && i < dry.Length; i++) surfaces[i].color = dry[i];
    }
}
