using System.Collections;
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.Services;

namespace Haulpad.Menus;

/// <summary>
/// The home screen: turns the background picture every 5 s, leads to mode selection and the reward wheel,
/// asks before quitting through an exit panel that pops in and out, and opens the two store links.
/// Every button sends its event with an empty second text.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>The game's own store page (rate button).</summary>
    public const string StorePageLink = "https://haulpad.example/store/haulpad";
    /// <summary>The maker's page of other games (more-games button).</summary>
    public const string DeveloperPageLink = "https://haulpad.example/store/developer";

    public GameObject exitPanel = null!;
    public Sprite[] menuBg = Array.Empty<Sprite>();
    public Image bg = null!;
    private int counter;
    /// <summary>Seconds without any input after which the autopilot's demo starts by itself (unscaled time).</summary>
    public float attractSeconds = 60f;
    private float idle;

    protected override void Start()
    {
        Time.timeScale = 1f;
        AudioListener.pause = false;
        counter = 0;
        StartCoroutine(ChangeBackgrounds());
    }

    // Attract mode: left alone for a minute, the menu hands over to the demo, which ends on the first input.
    protected override void Update()
    {
        if (Haulpad.Autopilot.AutopilotDemo.AnyPlayerInput(Runtime.Current.Input) || Input.GetMouseButton(0)) idle = 0f;
        else idle += Time.unscaledDeltaTime;
        if (idle >= attractSeconds && Haulpad.Autopilot.AutopilotDemo.Current == null)
        {
            idle = 0f;
            Haulpad.Autopilot.AutopilotDemo.Begin();
        }
    }

    /// <summary>Shows the next picture, waits 5 s of game time, then hands over to a fresh routine.</summary>
    private IEnumerator ChangeBackgrounds()
    {
        // An empty list would leave nothing to show; the rotation then just keeps time.
        if (menuBg.Length > 0)
        {
            bg.sprite = menuBg[counter];
            counter++;
            if (counter >= menuBg.Length) counter = 0;
        }
        yield return new WaitForSeconds(5f);
        StartCoroutine(ChangeBackgrounds());
    }

    public void Play()
    {
        Send("Play");
        SceneManager.LoadScene(SceneNames.ModeSelection);
    }

    public void Exit()
    {
        Send("Exit");
        exitPanel.SetActive(true);
        // A close still under way must not hide the panel that is opening again.
        Tween.Cancel(exitPanel);
        Tween.Scale(exitPanel.transform, Vector3.One, 1f).SetEase(Ease.OutBack).SetOnComplete(ShowAd);
    }

    public void Yes()
    {
        Send("Exit_Yes");
        Application.Quit();
    }

    public void No()
    {
        Tween.Cancel(exitPanel);
        Tween.Scale(exitPanel.transform, Vector3.Zero, 1f).SetEase(Ease.InBack).SetOnComplete(FalseExitPanel);
    }

    public void FalseExitPanel()
    {
        Send("Exit_No");
        exitPanel.SetActive(false);
    }

    /// <summary>Called when the exit panel has popped in; the panel shows no advertising of its own.</summary>
    public void ShowAd() { }

    /// <summary>Sends the event; the scene binds the privacy screen's opening to the same button.</summary>
    public void PrivacyButton() => Send("Privacy");

    public void RateUs()
    {
        GameServices.Current.LinkOpener.Open(StorePageLink);
        Send("Rate");
    }

    public void MoreApps()
    {
        GameServices.Current.LinkOpener.Open(DeveloperPageLink);
        Send("More");
    }

    public void GotoSpin()
    {
        Send("MainMenu_Spin");
        SceneManager.LoadScene(SceneNames.SpinWheel);
    }

    private static void Send(string name) => CustomAnalytics.logLevelStarted(name, "");
}
