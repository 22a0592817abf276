using Haulpad.Engine;

namespace Haulpad.Services;

/// <summary>The one call every game event goes through. A failing service never stops the game: the failure is
/// written to the diagnostic log and the call returns.</summary>
public static class CustomAnalytics
{
    /// <summary>Sends the event named <paramref name="level"/> directly followed by <paramref name="levelNo"/>
    /// ("GP_Fail" and "12" send GP_Fail12; "Play" and "" send Play).</summary>
    public static void logLevelStarted(string? level, string? levelNo)
    {
        level ??= "";
        levelNo ??= "";
        Debug.Log("level  " + level);
        try
        {
            GameServices.Current.Analytics.Send(level + levelNo);
            Debug.Log("Analytics: level_started" + level + "_" + levelNo);
            Debug.Log("Analytics: logLevelStarted:" + level + ":" + levelNo);
        }
        catch (Exception e)
        {
            Debug.Log("Analytics: Error in Analytics: " + LogText.Safe(e.Message, 300));
        }
    }
}
