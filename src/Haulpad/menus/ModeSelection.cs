using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.Services;

namespace Haulpad.Menus;

/// <summary>
/// The five missions. Every mode button is accepted here; whether its levels can be played is level selection's
/// business. The first press stores the mode and leaves; later presses are ignored.
/// </summary>
public sealed class ModeSelection : Component
{
    private bool pressed;

    protected override void Start()
    {
        Time.timeScale = 1f;
        AudioListener.pause = false;
        pressed = false;
        OrvaneAds.Instance?.ShowSmartBanner();
    }

    /// <summary>A mode button, bound with 1 to 5. Any other number is stored as it is and sends nothing.</summary>
    public void OnClick(int n)
    {
        if (pressed) return;
        pressed = true;
        PlayerPrefs.SetInt(ProgressKeys.Mode, n);
        if (ProgressKeys.IsMode(n)) CustomAnalytics.logLevelStarted("Mission" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), "");
        SceneManager.LoadScene(SceneNames.LevelSelection);
    }

    /// <summary>A panel that covers the screen opened: the banner steps aside.</summary>
    public void OnShowPanel() => OrvaneAds.Instance?.HideBanner();

    public void OnClosePanel() => OrvaneAds.Instance?.ShowSmartBanner();

    public void GotoMenu()
    {
        CustomAnalytics.logLevelStarted("Mission_Back", "");
        SceneManager.LoadScene(SceneNames.MainMenu);
    }

    public void GotoSpin()
    {
        CustomAnalytics.logLevelStarted("Mission_Spin", "");
        SceneManager.LoadScene(SceneNames.SpinWheel);
    }
}
