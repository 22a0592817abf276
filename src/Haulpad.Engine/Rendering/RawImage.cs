namespace Haulpad.Engine;

/// <summary>An interface element that shows a render texture (what a camera drew: the minimap).</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? texture;
}
