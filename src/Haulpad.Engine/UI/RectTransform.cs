using System.Numerics;

namespace Haulpad.Engine;

/// <summary>The transform of an interface element: a rectangle placed by anchors and a pivot inside its parent's rectangle,
/// in canvas units (the canvas's reference resolution, 1280×720 by default). Y grows upwards, as in the scene.</summary>
public sealed class RectTransform : Transform
{
    /// <summary>Anchor corners as fractions of the parent rectangle (0,0 = bottom left).</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of this rectangle that sits at the anchored position, as fractions of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the anchors' span, in canvas units (the full size when both anchors meet).</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent with the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        return this;
    }
}
