using System.Numerics;

namespace Haulpad.Engine;

/// <summary>A surface look: colour, an optional procedural texture, and a scrolling offset for it.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    /// <summary>Name of a procedural texture (for example "road", "water", "grass"), or null.</summary>
    public string? mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    /// <summary>Unlit materials ignore the light (sky, glowing markers).</summary>
    public bool unlit;

    public Material(string name, Color color) { this.name = name; this.color = color; }

    /// <summary>A copy with every setting, named as an instance of this one.</summary>
    public Material Clone() => new(name.EndsWith(" (Instance)", StringComparison.Ordinal) ? name : name + " (Instance)", color)
    {
        mainTexture = mainTexture, mainTextureOffset = mainTextureOffset, mainTextureScale = mainTextureScale, unlit = unlit,
    };

    public override string ToString() => name;
}

/// <summary>A sky: gradient from top to horizon to ground, with a sun, and the fog that blends into it.</summary>
public sealed class SkyMaterial
{
    public string name;
    public Color top = new(0.25f, 0.5f, 0.9f);
    public Color horizon = new(0.75f, 0.85f, 0.95f);
    public Color ground = new(0.45f, 0.45f, 0.42f);
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color sunColor = new(1f, 0.97f, 0.9f);
    public float sunIntensity = 1f;
    public Color ambient = new(0.45f, 0.47f, 0.52f);
    public Color fogColor = new(0.75f, 0.85f, 0.95f);
    public float fogDensity = 0.004f;

    public SkyMaterial(string name) { this.name = name; }
    public override string ToString() => name;
}

/// <summary>Scene-wide look: the current sky (swappable at run time).</summary>
public static class RenderSettings
{
    public static SkyMaterial? skybox
    {
        get => Runtime.Current.GetService(() => new RenderState()).Sky;
        set => Runtime.Current.GetService(() => new RenderState()).Sky = value;
    }
}

internal sealed class RenderState
{
    public SkyMaterial? Sky;
}
