using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;

namespace Haulpad.Menus;

/// <summary>
/// Esc (or the gamepad's Back button) does what a player expects on each screen: in a running level it pauses,
/// and resumes when paused; on a menu it presses the screen's way back, or closes the exit question.
/// It goes through the same operations and buttons the touch interface uses, so nothing new happens behind them.
/// </summary>
public sealed class EscapeKey : Component
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) && !Input.GetButtonDown(GamepadButton.Back)) return;

        // A screen over the screen (settings, privacy) takes the key first, over a menu or a paused level alike.
        if (SettingsPanel.Showing() is { } settings) { settings.Back(); return; }
        if (PrivacyPanel.Showing() is { } privacy) { privacy.Close(); return; }

        if (VL17GamePlay.Current is { } director && director.gameObject.scene == gameObject.scene)
        {
            var flags = Manager.Instance;
            if (flags.pause) director.Resume();
            else if (director.levelStarted && !flags.gameOver && !flags.levelComplete) director.Pause();
            return;
        }

        // The exit question first, when it is up; else the screen's back button; else (main menu) the exit button.
        if (Press("NoButton") || Press("BackButton")) return;
        Press("ExitButton");
    }

    private static bool Press(string objectName)
    {
        var go = GameObject.Find(objectName);
        if (go == null) return false;
        var button = go.GetComponent<Button>();
        if (button == null || !button.interactable || !Visible(go.transform)) return false;
        button.onClick.Invoke();
        return true;
    }

    /// <summary>A control under a panel shrunk to nothing (a closed pop-up) is not on screen.</summary>
    private static bool Visible(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p.localScale.X < 0.01f || p.localScale.Y < 0.01f) return false;
        return true;
    }
}
