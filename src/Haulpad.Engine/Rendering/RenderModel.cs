using System.Numerics;

namespace Haulpad.Engine;

/// <summary>A surface look: colour, an optional procedural texture, and a scrolling offset for it. Every change of
/// the look moves <see cref="version"/> on, so what was made from it (merged scenery with its colour in the vertices)
/// compares one number to know it still holds.</summary>
public sealed class Material
{
    public string name;
    private Color colour;
    private string? texture;
    private Vector2 offset, scale = Vector2.One;
    private bool isUnlit;

    public Color color { get => colour; set { if (colour == value) return; colour = value; Changed(); } }
    /// <summary>Name of a procedural texture (for example "road", "water", "grass"), or null.</summary>
    public string? mainTexture { get => texture; set { if (texture == value) return; texture = value; Changed(); } }
    public Vector2 mainTextureOffset { get => offset; set { if (offset == value) return; offset = value; Changed(); } }
    public Vector2 mainTextureScale { get => scale; set { if (scale == value) return; scale = value; Changed(); } }
    /// <summary>Unlit materials ignore the light (sky, glowing markers).</summary>
    public bool unlit { get => isUnlit; set { if (isUnlit == value) return; isUnlit = value; Changed(); } }

    /// <summary>Grows with every change of the look (colour, texture, its offset or scale, lighting).</summary>
    public int version => changes;
    private int changes;

    // Merged meshes drawn now that carry this material's colour in their vertices (with other materials'), counted
    // by the cells that draw them: a change to a material in none (a scrolling texture) makes no cell look.
    private int mergedWithOthers;

    /// <summary>A cell took up (+1) or let go (−1) a merged mesh that carries this material's colour in its vertices.</summary>
    internal void CountMerged(int delta) => Interlocked.Add(ref mergedWithOthers, delta);

    /// <summary>Grows with every change of a material whose colour some cell carries in its vertices, so a frame in
    /// which none changed checks no cell.</summary>
    internal static int MergedChanges => Volatile.Read(ref mergedChanges);
    private static int mergedChanges;

    private void Changed()
    {
        // A full fence between the change and the read of the count: a cell taking the material up on another thread
        // counts it first and looks at its colour after, so one of the two sees the other.
        Interlocked.Increment(ref changes);
        if (Volatile.Read(ref mergedWithOthers) > 0) Interlocked.Increment(ref mergedChanges);
    }

    public Material(string name, Color color) { this.name = name; colour = color; }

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
