using Haulpad.Engine;

namespace Haulpad.Menus;

/// <summary>A screen that opens over another (settings, privacy): what it covers steps aside while it is open, so
/// neither the pointer nor the keys reach it, and comes back as it was when it closes.</summary>
public abstract class CoverScreen : Component
{
    private GameObject[] hidden = Array.Empty<GameObject>();

    /// <summary>Shows the screen; <paramref name="hide"/> steps aside until it closes.</summary>
    public void Show(params GameObject[] hide)
    {
        hidden = hide.Where(h => h.activeSelf).ToArray();
        foreach (var h in hidden) h.SetActive(false);
        gameObject.SetActive(true);
        OnShown();
    }

    public void Close()
    {
        OnClosing();
        gameObject.SetActive(false);
        foreach (var h in hidden) if (Alive(h)) h.SetActive(true);
        hidden = Array.Empty<GameObject>();
    }

    protected virtual void OnShown() { }
    protected virtual void OnClosing() { }
}
