namespace Haulpad.Engine;

public enum ImageFillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture or a plain colour. With <see cref="type"/> Filled, only <see cref="fillAmount"/> of it shows.</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    /// <summary>The picture, by name of a procedural sprite, or null for a plain colour.</summary>
    public Sprite? sprite;
    public Type type = Type.Simple;
    public ImageFillMethod fillMethod = ImageFillMethod.Horizontal;
    /// <summary>Where filling starts: 0 = left (or bottom), 1 = right (or top).</summary>
    public int fillOrigin;
    private float fill = 1f;
    /// <summary>How much shows when filled, 0..1 (NaN counts as 0).</summary>
    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }
    public bool preserveAspect;
    /// <summary>Turn of a picture about its centre, degrees clockwise on screen (arrows that point somewhere).</summary>
    public float rotation;

    /// <summary>The part of a rectangle that shows at the current fill (the whole of it unless <see cref="type"/> is Filled).
    /// Radial fills report the whole rectangle; the front end cuts the sector.</summary>
    public ScreenRect FilledPart(ScreenRect r)
    {
        if (type != Type.Filled) return r;
        switch (fillMethod)
        {
            case ImageFillMethod.Horizontal:
            {
                float w = r.width * fill;
                return fillOrigin == 1 ? new ScreenRect(r.xMax - w, r.y, w, r.height) : r with { width = w };
            }
            case ImageFillMethod.Vertical:
            {
                // Screen Y is down: a bottom origin keeps the lower part.
                float h = r.height * fill;
                return fillOrigin == 1 ? r with { height = h } : new ScreenRect(r.x, r.yMax - h, r.width, h);
            }
            default: return r;
        }
    }
}

/// <summary>A texture drawn as it is: a camera's render target, or a picture painted in code (the minimap).</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? texture;
    /// <summary>Drawn instead of <see cref="texture"/> when set.</summary>
    public PixelTexture? picture;
    /// <summary>The part of <see cref="picture"/> shown, in 0..1 of its size, top left first.</summary>
    public float uvX, uvY, uvWidth = 1f, uvHeight = 1f;
}
