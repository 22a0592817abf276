using System.Globalization;
using Haulpad.Engine;
using Haulpad.Progress;

namespace Haulpad.Menus;

/// <summary>Under a closed mission's level strip: why every level is locked and what opens them.</summary>
public sealed class LockedMissionNote : Component
{
    public Text note = null!;

    protected override void Start()
    {
        int mode = ProgressKeys.StoredMode;
        bool closed = ProgressKeys.IsMode(mode) && !MissionCard.IsOpen(mode);
        note.gameObject.SetActive(closed);
        if (closed)
            note.text = $"Mission {mode.ToString(CultureInfo.InvariantCulture)} is locked. {MissionCard.HowToOpen(mode)} it.";
    }
}

/// <summary>Shows only the tiles of the level strip that are wholly between the arrows; a tile half under an arrow
/// is put away (scale 0: not drawn, not pressed, not chosen by the keys) until the strip brings it in whole.</summary>
public sealed class StripWindow : Component
{
    public RectTransform content = null!;
    public RectTransform[] tiles = Array.Empty<RectTransform>();
    /// <summary>The room between the arrows, in canvas units from the canvas's left edge.</summary>
    public float left, right;

    protected override void LateUpdate()
    {
        float x0 = content.localPosition.X;
        foreach (var t in tiles)
        {
            float centre = x0 + t.anchoredPosition.X, half = t.sizeDelta.X / 2;
            bool whole = centre - half >= left - 0.5f && centre + half <= right + 0.5f;
            var s = whole ? System.Numerics.Vector3.One : System.Numerics.Vector3.Zero;
            if (t.localScale != s) t.localScale = s;
        }
    }
}
