using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Menus;

/// <summary>Slides the texture of its own renderer sideways at <see cref="speed"/> texture widths per second of
/// scaled game time (so a paused game stands still). It scrolls the renderer's own copy of the material, so
/// other objects of the same material keep still.</summary>
public sealed class TexRepeat : Component
{
    public float speed;
    private Material? mat;

    protected override void Start() => mat = GetComponent<MeshRenderer>()?.material;

    // Set from the clock rather than added up, so the offset never drifts from the time it stands for.
    protected override void Update()
    {
        if (mat != null) mat.mainTextureOffset = new Vector2(speed * Time.time, 0f);
    }
}
