using System.Numerics;

namespace Haulpad.Engine;

/// <summary>The transform of an interface element: a rectangle placed by anchors and a pivot inside its parent's rectangle,
/// in canvas units (the canvas's reference resolution, 1280×720 by default). Y grows upwards, as in the scene.
/// <see cref="UILayout"/> turns it into window pixels.</summary>
/// <remarks>The anchored position is the X and Y of the local position, so tweening or setting
/// <see cref="Transform.localPosition"/> moves the element. The local scale scales the element and its children
/// about its pivot; a zero scale on either axis hides it and stops it from being hit. Rotation is not used by the layout.</remarks>
public sealed class RectTransform : Transform
{
    /// <summary>Anchor corners as fractions of the parent rectangle (0,0 = bottom left).</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of this rectangle that sits at the anchored position, as fractions of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Size added to the anchors' span, in canvas units (the full size when both anchors meet).</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Offset of the pivot from the anchors' reference point, in canvas units (the local position's X and Y).</summary>
    public Vector2 anchoredPosition
    {
        get { var p = localPosition; return new Vector2(p.X, p.Y); }
        set => localPosition = new Vector3(value.X, value.Y, localPosition.Z);
    }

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

    /// <summary>This element's rectangle inside a parent rectangle (both in the parent's canvas units),
    /// and where its pivot lands.</summary>
    internal void LayOut(in CanvasRect parent, out CanvasRect rect, out Vector2 pivotPoint)
    {
        var min = new Vector2(parent.x + anchorMin.X * parent.width, parent.y + anchorMin.Y * parent.height);
        var max = new Vector2(parent.x + anchorMax.X * parent.width, parent.y + anchorMax.Y * parent.height);
        var size = max - min + sizeDelta;
        pivotPoint = min + (max - min) * pivot + anchoredPosition;
        var corner = pivotPoint - size * pivot;
        rect = new CanvasRect(corner.X, corner.Y, size.X, size.Y);
    }
}
