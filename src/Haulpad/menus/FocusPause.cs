using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Settings;

namespace Haulpad.Menus;

/// <summary>
/// When the window loses the focus in a running level, the level pauses through its own pause button, so the
/// player comes back to the pause panel rather than to a crash in the water. Menus have nothing to pause.
/// The settings can turn it off; it only acts on the moment the focus goes, so a level started while the window
/// is in the background is not paused over and over.
/// </summary>
public sealed class FocusPause : Component
{
    private bool hadFocus = true;

    protected override void Update()
    {
        bool focused = Runtime.Current.Input.WindowFocused;
        bool lost = hadFocus && !focused;
        hadFocus = focused;
        if (!lost || !SettingsStore.Current.Values.pauseOnFocusLoss) return;
        if (VL17GamePlay.Current is not { } director || director.gameObject.scene != gameObject.scene) return;
        var flags = Manager.Instance;
        if (director.levelStarted && !flags.pause && !flags.gameOver && !flags.levelComplete) director.Pause();
    }
}
