using Haulpad.Engine;

namespace Haulpad.Services;

/// <summary>
/// The advertising facade: banners and the two store links. One is registered per game; a second facade
/// (another scene's copy) removes itself. Every operation catches the service's failures, writes them to the
/// error log and returns, so no caller ever has to care.
/// </summary>
public sealed class OrvaneAds : Component
{
    /// <summary>Set by the consent screen; until someone says yes, the service is told no.</summary>
    public bool userConsent;
    /// <summary>The build index of the scene whose banner was asked for last.</summary>
    public int SceneIndex;

    /// <summary>The registered facade. With none registered, the loaded scenes are searched and what is found
    /// (possibly nothing) is registered.</summary>
    public static OrvaneAds? Instance
    {
        get
        {
            try
            {
                var services = GameServices.Current;
                if (!Alive(services.RegisteredAds)) services.RegisteredAds = FindLoaded();
                return services.RegisteredAds;
            }
            catch (Exception e)
            {
                Debug.Log(LogText.Safe(e.Message, 300));
                var bare = new OrvaneAds();
                try { GameServices.Current.RegisteredAds = bare; } catch (InvalidOperationException) { }
                return bare;
            }
        }
    }

    private static OrvaneAds? FindLoaded()
    {
        foreach (var scene in Runtime.Current.Scenes.LiveScenes())
            foreach (var go in scene.AllObjects())
                if (go.activeInHierarchy && go.GetComponent<OrvaneAds>() is { isActiveAndEnabled: true } ads) return ads;
        return null;
    }

    private bool IsRegistered => GameServices.Current.RegisteredAds == this;

    protected override void Awake()
    {
        var services = GameServices.Current;
        if (!Alive(services.RegisteredAds))
        {
            services.RegisteredAds = this;
            userConsent = Consent.Given;
            // Like the rest of the publisher's start-up objects, it outlives the scene that brought it.
            DontDestroyOnLoad(gameObject);
        }
        else if (services.RegisteredAds != this) Destroy(gameObject);
    }

    protected override void Start()
    {
        if (!IsRegistered) return; // a second copy, on its way out
        Guard(() =>
        {
            var m = GameServices.Current.Mediation;
            m.Initialize(userConsent);
            m.HideBanner();
        });
    }

    public void ShowSmartBanner() => Guard(() =>
    {
        SceneIndex = SceneManager.GetActiveScene().buildIndex;
        var m = GameServices.Current.Mediation;
        m.HideBanner();
        m.ShowBanner(SceneIndex);
    });

    public void HideBanner() => Guard(() => GameServices.Current.Mediation.HideBanner());

    public void RateUs() => Guard(() =>
    {
        var s = GameServices.Current;
        s.LinkOpener.Open(s.Mediation.Settings.rateUsLink);
    });

    public void MoreApps() => Guard(() =>
    {
        var s = GameServices.Current;
        s.LinkOpener.Open(s.Mediation.Settings.moreAppsLink);
    });

    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { Debug.LogError("Ads: " + LogText.Safe(e.Message, 300)); }
    }
}
