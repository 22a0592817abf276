/*
 * Spins the prize wheel with a seeded generator and checks that the lit segment, the reported
 * prize, the stored purse and the texts on screen agree. The host is stepped until the wheel
 * stops, and the results are read only then. The remaining tests check that the purse keys cannot
 * collide with the progress keys and that the back button leaves for the main menu.
 */
using Haulpad.Engine;
using Haulpad.Menus;
using Haulpad.Progress;
using Haulpad.World;

namespace Haulpad.Tests.Menus;

public class RewardWheelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void The_light_stops_on_one_prize_and_that_prize_is_what_the_purse_gains(int seed)
    {
        // The three purses start at different amounts, so a prize paid into the wrong one shows.
        using var m = new MenuHost(0.02f, (RewardWheel.CoinsKey, 5), (RewardWheel.DiamondsKey, 2), (RewardWheel.GemsKey, 1));
        m.Load(SceneNames.SpinWheel);
        var wheel = m.Get<RewardWheel>("RewardWheel");
        // The seeded generator has to be in place before the click that starts the spin.
        wheel.random = new Random(seed);
        m.Click("SpinButton");
        Assert.True(wheel.spinning);
        Assert.False(wheel.spinButton.interactable);
        wheel.Spin(); // a second spin while the first runs is ignored
        // The limit of 1000 makes a wheel that never stops fail instead of hanging the run.
        Assert.True(m.Host.StepUntil(() => !wheel.spinning, 1000), "the wheel never stopped");

        var prize = wheel.lastPrize!.Value;
        Assert.Contains(prize, SpinWheelScene.Prizes);
        var lit = wheel.segments.Where(s => s.color == wheel.lit).ToArray();
        Assert.Single(lit);
        // Segments and prizes are parallel arrays: the index of the lit segment is the index of
        // its prize.
        Assert.Equal(prize, wheel.prizes[Array.IndexOf(wheel.segments, lit[0])]);
        // The prize's own treasure grows by the amount shown; the other two stay as they were.
        var before = new Dictionary<Treasure, int> { [Treasure.Coins] = 5, [Treasure.Diamonds] = 2, [Treasure.Gems] = 1 };
        foreach (var t in Enum.GetValues<Treasure>())
        {
            int expected = before[t] + (t == prize.Kind ? prize.Amount : 0);
            Assert.Equal(expected, m.Prefs.GetInt(RewardWheel.KeyOf(t)));
            // The enum value indexes purseTexts, so the two orders must match.
            Assert.Equal(expected.ToString(), wheel.purseTexts[(int)t].text);
        }
        Assert.Contains(prize.Words, wheel.resultText.text);
        Assert.True(wheel.spinButton.interactable);
    }

    [Fact]
    public void The_wheel_holds_each_treasure_and_keeps_them_apart_from_the_progress_keys()
    {
        Assert.Equal(Enum.GetValues<Treasure>().ToHashSet(), SpinWheelScene.Prizes.Select(p => p.Kind).ToHashSet());
        var keys = Enum.GetValues<Treasure>().Select(RewardWheel.KeyOf).ToArray();
        Assert.Equal(keys.Length, keys.Distinct().Count());
        // A shared key would let a prize overwrite a mission's locks, its level or the chosen
        // mission.
        foreach (var k in keys)
            Assert.DoesNotContain(k, Enumerable.Range(1, ProgressKeys.Modes).SelectMany(m => new[] { ProgressKeys.LockKey(m), ProgressKeys.LevelKey(m) }).Append(ProgressKeys.Mode));
    }

    [Fact]
    public void Back_leads_to_the_main_menu()
    {
        using var m = new MenuHost();
        m.Load(SceneNames.SpinWheel);
        m.Click("BackButton");
        Assert.Equal(SceneNames.MainMenu, m.Scene);
    }
}
