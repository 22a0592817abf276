using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Menus;

/// <summary>The arrows beside the level strip: slide it to the previous or next of its page positions, from
/// wherever it stands now (level selection may have scrolled it on arrival). The arrows fade at either end.</summary>
public sealed class StripPager : Component
{
    public RectTransform content = null!;
    /// <summary>The strip's x at each page, in the order the pages come.</summary>
    public float[] stops = Array.Empty<float>();
    public Button? previous, next;
    public float slideSeconds = 0.35f;
    private int target = -1;

    /// <summary>The page the strip is at or sliding to.</summary>
    public int current => target >= 0 ? target : Nearest(content.localPosition.X);

    protected override void Update()
    {
        int at = current;
        if (previous != null) previous.interactable = at > 0;
        if (next != null) next.interactable = at < stops.Length - 1;
    }

    public void Next() => Go(current + 1);
    public void Previous() => Go(current - 1);

    private void Go(int page)
    {
        if (stops.Length == 0) return;
        page = Math.Clamp(page, 0, stops.Length - 1);
        target = page;
        Tween.Cancel(content);
        Tween.MoveLocal(content, new Vector3(stops[page], 0, 0), slideSeconds).SetEase(Ease.OutCubic);
    }

    private int Nearest(float x)
    {
        int best = 0;
        for (int i = 1; i < stops.Length; i++)
            if (MathF.Abs(stops[i] - x) < MathF.Abs(stops[best] - x)) best = i;
        return best;
    }
}
