using System.Numerics;
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.Services;
using Haulpad.Vehicles;

namespace Haulpad.Level;

// Level flow: start, pause and resume, the three endings and the ways out. None of these test the flags or
// guard against a second call: a failure after a completion runs both, on purpose.
public sealed partial class VL17GamePlay
{
    public const float PopSeconds = 1f;
    public const float GameOverPanelDelay = 0.5f;
    public const float PausePanelHideDelay = 1.1f;

    private bool FliesOrWalks => mainPlayer == heli || mainPlayer == animal1 || mainPlayer == animal2;

    /// <summary>The level has been won or lost (or is being won): nothing may pause it any more.</summary>
    public bool Ended => Manager.Instance.gameOver || Manager.Instance.levelComplete;

    /// <summary>What ended the level by a collision rule, set by the rule before it calls <see cref="GameOver"/>.</summary>
    public FailCause failCause;

    /// <summary>Whether the player's controls reach the body now: after Start, not paused, not ended.</summary>
    public bool TakesInput => levelStarted && !Manager.Instance.pause && !Ended;

    /// <summary>Player input is let through when no level is running (test grounds) or the running level takes it.</summary>
    public static bool PlayerInputAllowed => Current is not { } d || !EngineObject.Alive(d) || d.TakesInput;
    private Rigidbody PlayerBody => mainPlayer.GetComponent<Rigidbody>()!;

    /// <summary>The briefing's start button.</summary>
    public void StartLevel()
    {
        StopSoundOn("TypingSound");
        storyPanel.SetActive(false);
        if (!FliesOrWalks)
        {
            mainPlayer.GetComponent<VehicleController>()!.canControl = true;
            PlayerBody.isKinematic = false;
        }
        if (PlayerPrefs.GetInt(ProgressKeys.Mode) == 1 && currentLevel <= 3) indicationText.SetActive(true);
        ShowControlles();
        if (ProgressKeys.IsLevel(currentLevel)) timerScript.time = LevelTables.TimeLimit(currentLevel);
        levelStarted = true;
        OrvaneAds.Instance?.ShowSmartBanner();
    }

    public void Pause()
    {
        // An ended level shows its result panel: a pause panel must not stack over it.
        if (Ended) return;
        // A pause soon after a resume: the resume's pending hide would take this panel away.
        CancelInvoke(FalsePausePanel);
        CustomAnalytics.logLevelStarted("GP_Pause", Number);
        Manager.Instance.pause = true;
        HideControlles();
        PlayerBody.isKinematic = true;
        AudioListener.pause = true;
        pausePanel.SetActive(true);
        PopIn(pausePanel, PauseAd);
    }

    public void Resume()
    {
        CustomAnalytics.logLevelStarted("GP_Resume", "");
        Manager.Instance.pause = false;
        // The gauge may have filled (or a rule fired) behind the panel: the level has ended, so the panel goes
        // but neither the controls nor a free body come back.
        if (Ended)
        {
            PopOut(pausePanel, PauseAd);
        }
        else
        {
            PlayerBody.isKinematic = false;
            AudioListener.pause = false;
            PopOut(pausePanel, ShowControlles);
        }
        Invoke(FalsePausePanel, PausePanelHideDelay);
    }

    /// <summary>Failed by water or traffic. The body keeps the motion it had.</summary>
    public void GameOver()
    {
        CustomAnalytics.logLevelStarted("GP_Fail", Number);
        Manager.Instance.gameOver = true;
        HideControlles();
        AudioListener.pause = true;
        gameOverPanel.SetActive(true);
        PopIn(gameOverPanel, FailAndCompleteAd, GameOverPanelDelay);
    }

    public void TimeOver()
    {
        CustomAnalytics.logLevelStarted("GP_TimesUp", Number);
        Manager.Instance.gameOver = true;
        HideControlles();
        StopSoundOn("TimeAlert");
        PlayerBody.isKinematic = true;
        AudioListener.pause = true;
        timeOverPanel.SetActive(true);
        PopIn(timeOverPanel, FailAndCompleteAd);
    }

    public void LevelComplete()
    {
        CustomAnalytics.logLevelStarted("GP_Success", Number);
        Manager.Instance.levelComplete = true;
        HideControlles();
        AudioListener.pause = true;
        levelCompletePanel.SetActive(true);
        PopIn(levelCompletePanel, FailAndCompleteAd);
        ProgressKeys.UnlockAfterComplete(PlayerPrefs.GetInt(ProgressKeys.Mode), currentLevel);
    }

    public void Replay()
    {
        CustomAnalytics.logLevelStarted("GP_Restart", Number);
        Time.timeScale = 1f;
        SceneManager.LoadScene(SceneNames.GamePlay);
    }

    /// <summary>Back to the level list with the next level chosen; after level 10, back to the missions.</summary>
    public void NextLevel()
    {
        CustomAnalytics.logLevelStarted("GP_Next", Number);
        Time.timeScale = 1f;
        ProgressKeys.AdvanceChosenLevel(PlayerPrefs.GetInt(ProgressKeys.Mode), currentLevel);
        SceneManager.LoadScene(currentLevel == 10 ? SceneNames.ModeSelection : SceneNames.LevelSelection);
    }

    public void GotoMenu()
    {
        CustomAnalytics.logLevelStarted("GP_Home", Number);
        Time.timeScale = 1f;
        SceneManager.LoadScene(SceneNames.MainMenu);
    }

    /// <summary>Back to the start pose. Kinematic while it jumps, so the jump is not simulated as motion.</summary>
    public void Respawn()
    {
        var body = PlayerBody;
        body.isKinematic = true;
        mainPlayer.transform.SetPositionAndRotation(startPoint, startrotation);
        body.isKinematic = false;
        // The camera jumps with the body instead of easing up from wherever it was (under the ground, as often as not).
        foreach (var cam in new[] { mCam, heliCam, animalCam })
            if (EngineObject.Alive(cam) && cam.GetComponent<SmoothFollowCamera>() is { } follow) follow.Snap();
    }

    public void PlayIdle() => mainPlayer.GetComponent<IOnFootCharacter>()?.up();

    public void FalsePausePanel() => pausePanel.SetActive(false);

    // Hooks at the end of the panel tweens; nothing to do here.
    public void PauseAd() { }
    public void FailAndCompleteAd() { }

    private static void PopIn(GameObject panel, Action then, float delay = 0f) => Pop(panel, Vector3.One, Ease.OutBack, then, delay);
    private static void PopOut(GameObject panel, Action then) => Pop(panel, Vector3.Zero, Ease.InBack, then, 0f);

    private static void Pop(GameObject panel, Vector3 to, Ease ease, Action then, float delay)
    {
        // A pause pressed while the resume pop-out still runs would leave two tweens fighting over the scale.
        Tween.Cancel(panel.transform);
        Tween.Scale(panel.transform, to, PopSeconds).SetEase(ease).SetDelay(delay).SetOnComplete(then);
    }

    private static void StopSoundOn(string objectName)
    {
        var source = GameObject.Find(objectName)?.GetComponent<AudioSource>();
        if (source != null) source.Stop();
    }
}
