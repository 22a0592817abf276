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
        using var m = new MenuHost(0.02f, (RewardWheel.CoinsKey, 5));
        m.Load(SceneNames.SpinWheel);
        var wheel = m.Get<RewardWheel>("RewardWheel");
        wheel.random = new Random(seed);
        m.Click("SpinButton");
        Assert.True(wheel.spinning);
        Assert.False(wheel.spinButton.interactable);
        wheel.Spin(); // a second spin while the first runs is ignored
        Assert.True(m.Host.StepUntil(() => !wheel.spinning, 1000), "the wheel never stopped");

        int prize = wheel.lastPrize;
        Assert.Contains(prize, SpinWheelScene.Prizes);
        var lit = wheel.segments.Where(s => s.color == wheel.lit).ToArray();
        Assert.Single(lit);
        Assert.Equal(prize, wheel.prizes[Array.IndexOf(wheel.segments, lit[0])]);
        Assert.Equal(5 + prize, m.Prefs.GetInt(RewardWheel.CoinsKey));
        Assert.Equal("Coins: " + (5 + prize), wheel.purseText.text);
        Assert.True(wheel.spinButton.interactable);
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
