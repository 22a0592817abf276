/*
 * Drives Escape, Enter and the arrow keys through a simulated host and checks what each screen
 * does with them. The menu tests run on MenuHost and judge by the active scene's name or the exit
 * panel's scale. The nested class plays a level through GamePlayHarness and judges by the pause
 * flag on Manager.Instance. Every key goes in as a tap of one frame down and one frame up.
 */
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.Tests.Level;

namespace Haulpad.Tests.Menus;

public class EscapeKeyTests
{
    private static void TapEscape(HeadlessHost host)
    {
        host.Input.Hold(KeyCode.Escape);
        host.Step();
        host.Input.Release(KeyCode.Escape);
        // The game must see a frame with the key up, or a second tap in the same test would look
        // like one long hold.
        host.Step();
    }

    [Theory]
    [InlineData("ModeSelection", "MainMenu")]
    [InlineData("LevelSelection", "ModeSelection")]
    [InlineData("SpinWheel", "MainMenu")]
    public void Escape_on_a_menu_takes_its_way_back(string from, string to)
    {
        using var m = new MenuHost(stored: ("Mode", 1));
        m.Load(from);
        TapEscape(m.Host);
        Assert.Equal(to, m.Scene);
    }

    [Fact]
    public void Escape_on_the_main_menu_asks_before_leaving_and_a_second_escape_closes_the_question()
    {
        using var m = new MenuHost();
        m.Load("MainMenu");
        TapEscape(m.Host);
        // Any also finds hidden objects, so a panel that failed to open fails the assertion below
        // instead of the lookup.
        var panel = m.Any("ExitPanel");
        Assert.True(panel.activeSelf);
        // The panel takes about a second to grow or shrink, so 1.2 s is past the end of either
        // movement.
        m.Host.StepSeconds(1.2f);
        Assert.Equal(1f, panel.transform.localScale.X, 2);
        TapEscape(m.Host);
        m.Host.StepSeconds(1.2f);
        Assert.Equal(0f, panel.transform.localScale.X, 2);
        Assert.Equal("MainMenu", m.Scene);
    }
    public class InALevel
    {
        [Fact]
        public void Escape_does_nothing_during_the_briefing_then_pauses_and_resumes_a_running_level()
        {
            using var g = new GamePlayHarness(mode: 1, level: 2);
            TapEscape(g.Host);
            Assert.False(Manager.Instance.pause);

            g.D.StartLevel();
            TapEscape(g.Host);
            Assert.True(Manager.Instance.pause);
            Assert.Contains(g.TakeEvents(), e => e.StartsWith("GP_Pause"));
            TapEscape(g.Host);
            Assert.False(Manager.Instance.pause);
        }

        [Fact]
        public void One_Enter_starts_the_briefing_and_the_arrows_then_drive_instead_of_choosing_buttons()
        {
            using var g = new GamePlayHarness(mode: 1, level: 2);
            var nav = g.Host.Runtime.FindSystem<UINavigation>()!;
            TapKey(g.Host, KeyCode.Return);
            Assert.True(g.D.levelStarted); // the selection stood on Start already

            g.Host.StepSeconds(1.5f); // the pedals are up
            TapKey(g.Host, KeyCode.LeftArrow);
            TapKey(g.Host, KeyCode.Return);
            // With nothing selected, Enter has no button to press, so the arrow cannot have moved
            // the selection onto one such as pause.
            Assert.Null(nav.Selected);
            Assert.False(Manager.Instance.pause);
        }

        private static void TapKey(HeadlessHost host, KeyCode key)
        {
            host.Input.Hold(key);
            host.Step();
            host.Input.Release(key);
            host.Step();
        }

        [Fact]
        public void Escape_after_the_level_is_lost_does_not_pause_it()
        {
            using var g = new GamePlayHarness(mode: 1, level: 2);
            g.D.StartLevel();
            // The loss is set by hand, flag first and then the call, so no driving is needed to
            // reach it.
            Manager.Instance.gameOver = true;
            g.D.GameOver();
            TapEscape(g.Host);
            Assert.False(Manager.Instance.pause);
        }
    }
}
