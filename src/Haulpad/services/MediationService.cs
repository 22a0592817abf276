using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Services;

/// <summary>The banner and link service behind the advertising facade. May throw; the facade catches it.</summary>
public interface IMediationService
{
    MediationSettings Settings { get; }
    void Initialize(bool userConsent);
    /// <summary>Shows the banner the settings give for this build index (none for some scenes).</summary>
    void ShowBanner(int sceneIndex);
    void HideBanner();
}

/// <summary>
/// Shows the game's own small promotion strip at the top or bottom of the interface instead of third-party
/// advertising. The strip lives in the persistent scene, so like a real banner it stays up across scene
/// loads until it is hidden.
/// </summary>
public sealed class HouseBannerMediation : IMediationService
{
    public const string ObjectName = "HouseBanner";
    public const string Message = "HAULPAD  ·  five missions, fifty levels  ·  thanks for playing";

    private GameObject? banner;

    public MediationSettings Settings { get; }
    public bool Initialized { get; private set; }
    public bool UserConsent { get; private set; }
    /// <summary>Where the banner shows now; None while hidden.</summary>
    public BannerPlacement Showing { get; private set; }

    public HouseBannerMediation(MediationSettings settings) { Settings = settings; }

    public void Initialize(bool userConsent)
    {
        Initialized = true;
        UserConsent = userConsent;
    }

    public void ShowBanner(int sceneIndex)
    {
        var placement = Settings.PlacementFor(sceneIndex);
        if (placement == BannerPlacement.None) { HideBanner(); return; }
        var strip = Strip();
        var rect = (RectTransform)strip.transform.GetChild(0);
        bool top = placement == BannerPlacement.Top;
        rect.anchorMin = new Vector2(0, top ? 1 : 0);
        rect.anchorMax = new Vector2(1, top ? 1 : 0);
        rect.pivot = new Vector2(0.5f, top ? 1 : 0);
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = new Vector2(0, Settings.bannerHeight);
        strip.SetActive(true);
        Showing = placement;
    }

    public void HideBanner()
    {
        if (EngineObject.Alive(banner)) banner!.SetActive(false);
        Showing = BannerPlacement.None;
    }

    private GameObject Strip()
    {
        if (EngineObject.Alive(banner)) return banner!;
        var root = GameObject.CreateUI(ObjectName);
        root.AddComponent<Canvas>().sortingOrder = 1000; // above every scene's interface
        ((RectTransform)root.transform).Stretch();
        var strip = GameObject.CreateUI("Strip", root.transform);
        var bg = strip.AddComponent<Image>();
        bg.color = new Color(0.09f, 0.11f, 0.16f, 0.92f);
        bg.raycastTarget = false; // a promotion, not a trap for taps meant for the controls under it
        var label = GameObject.CreateUI("Label", strip.transform);
        ((RectTransform)label.transform).Stretch(12, 4, 12, 4);
        var text = label.AddComponent<Text>();
        text.text = Message;
        text.fontSize = 20;
        text.color = new Color(1f, 0.82f, 0.3f);
        text.raycastTarget = false;
        EngineObject.DontDestroyOnLoad(root);
        banner = root;
        return root;
    }
}
