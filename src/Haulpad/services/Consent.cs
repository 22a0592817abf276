using Haulpad.Engine;

namespace Haulpad.Services;

/// <summary>
/// The player's answer to the start-up question: may the banner service use what they play to choose its banners.
/// Kept in the store under a key of its own, apart from the progress keys: 1 yes, 0 no, absent while never asked.
/// Until the player says yes, the service is told no.
/// </summary>
public static class Consent
{
    public const string Key = "UserConsent";

    public static bool Asked => PlayerPrefs.HasKey(Key);
    public static bool Given => PlayerPrefs.GetInt(Key) == 1;

    /// <summary>Stores the answer and tells the banner service at once if it is already running.</summary>
    public static void Answer(bool yes)
    {
        PlayerPrefs.SetInt(Key, yes ? 1 : 0);
        if (OrvaneAds.Instance is { } ads && EngineObject.Alive(ads))
        {
            ads.userConsent = yes;
            try { GameServices.Current.Mediation.Initialize(yes); }
            catch (Exception e) { Debug.LogError("Ads: " + e.Message); }
        }
    }
}
