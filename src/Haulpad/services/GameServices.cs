using Haulpad.Engine;

namespace Haulpad.Services;

/// <summary>The outside services of one running game. Each is made on first use from the data folder, and any of
/// them can be replaced (the front end's link opener, a test's recording fake) before the game calls it.</summary>
public sealed class GameServices
{
    private readonly Runtime runtime;
    private IAnalyticsService? analytics;
    private IMediationService? mediation;
    private ILinkOpener? linkOpener;

    /// <summary>The advertising facade registered for this game; see <see cref="OrvaneAds.Instance"/>.</summary>
    internal OrvaneAds? RegisteredAds;

    private GameServices(Runtime runtime) { this.runtime = runtime; }

    public static GameServices Current
    {
        get
        {
            return Runtime.Current.GetService(static rt => new GameServices(rt));
        }
    }

    public IAnalyticsService Analytics
    {
        get => analytics ??= new JsonLinesAnalytics(runtime.DataFolder);
        set => analytics = value;
    }

    public IMediationService Mediation
    {
        get => mediation ??= new HouseBannerMediation(MediationSettings.Load(runtime.DataFolder));
        set => mediation = value;
    }

    public ILinkOpener LinkOpener
    {
        get => linkOpener ??= new LogOnlyLinkOpener();
        set => linkOpener = value;
    }
}
