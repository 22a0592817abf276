namespace Haulpad.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold }

/// <summary>A line or block of text.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Size in canvas units (pixels at the reference resolution).</summary>
    public int fontSize = 28;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>Draw a soft dark outline, for text over the 3D scene.</summary>
    public bool outline;

    /// <summary>Text is read, not pressed: by default hits pass through it to what lies below (a big hint or timer
    /// text must not swallow presses meant for the buttons under it). A button's own text is made a target.</summary>
    public Text() { raycastTarget = false; }
}
