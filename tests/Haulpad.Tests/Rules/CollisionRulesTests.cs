/*
 * Checks what CollisionScript does when a player body meets water, traffic or the finish zone. The
 * tests call its trigger and collision methods directly, so no physics contact has to be staged,
 * and read the outcome from the Manager flags, the director's objects and the recorded events.
 * There are two ways to finish: the helicopter and the animals complete on entering the zone,
 * while a car has to stay in it to bring up the parking gauge. The success event follows
 * completion by six seconds, so the tests step the host's clock to see it.
 */
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.Rules;

namespace Haulpad.Tests.Rules;

public class CollisionRulesTests
{
    /// <summary>
    /// Any name not listed falls through to the horse, so a misspelt row would test the horse
    /// without failing.
    /// </summary>
    private static GameObject Body(RulesScene s, string name) => name switch
    {
        "Car" => s.Car, "Helicopter" => s.Heli, "Dog" => s.Dog, _ => s.Horse,
    };

    [Theory]
    [InlineData("Car")]
    [InlineData("Helicopter")]
    [InlineData("Dog")]
    [InlineData("Horse")]
    public void Water_fails_the_level_for_every_body(string name)
    {
        using var s = new RulesScene(level: 2);
        var body = Body(s, name);
        s.PlayAs(body);
        s.Rules(body).TriggerEnter(s.Water);
        Assert.True(Manager.Instance.gameOver);
        Assert.False(Manager.Instance.levelComplete);
        // The failure is reported within the call itself: no frame is stepped before this check.
        // Mode 1, level 2 is global level 2, hence the number in the event.
        Assert.Equal(1, s.Sent("GP_Fail2"));
        Assert.True(s.D.gameOverPanel.activeSelf);
    }

    [Theory]
    [InlineData("Helicopter")]
    [InlineData("Dog")]
    [InlineData("Horse")]
    public void The_helicopter_and_the_animals_finish_on_entering_the_zone(string name)
    {
        using var s = new RulesScene(level: 6);
        var body = Body(s, name);
        s.PlayAs(body);
        s.Rules(body).TriggerEnter(s.Finish);

        Assert.True(Manager.Instance.levelComplete);
        Assert.False(s.D.heliCam.activeSelf);
        Assert.True(s.RotateCam(body).activeSelf);
        Assert.True(s.ControlsHidden);
        Assert.False(s.D.parkingBar.activeSelf); // they never use the gauge

        // 5.9 s and then 0.2 s more put the six-second delay between the two checks.
        s.Host.StepSeconds(5.9f);
        Assert.Equal(0, s.Sent("GP_Success6"));
        s.Host.StepSeconds(0.2f);
        Assert.Equal(1, s.Sent("GP_Success6"));
        Assert.True(s.D.levelCompletePanel.activeSelf);
    }

    [Fact]
    public void A_driven_vehicle_brings_up_the_gauge_by_staying_not_by_entering()
    {
        using var s = new RulesScene();
        // The scene starts with the car as the main player, so PlayAs is not needed here.
        var rules = s.Rules(s.Car);
        rules.TriggerEnter(s.Finish);
        Assert.False(s.D.parkingBar.activeSelf);
        Assert.False(Manager.Instance.levelComplete);

        rules.TriggerStay(s.Finish);
        Assert.True(s.D.parkingBar.activeSelf);
        s.Host.StepSeconds(0.5f);
        // Half a second at half a gauge per second gives about 0.25, hence the lower limit of 0.2
        // below. No frame runs between this reading and the next, so the two can be compared
        // exactly.
        float reached = s.Bar.fill;
        rules.TriggerStay(s.Finish); // already shown: left alone, no reset
        Assert.Equal(reached, s.Bar.fill);
        Assert.True(reached > 0.2f);
    }

    [Fact]
    public void The_helicopter_staying_in_the_zone_never_shows_the_gauge()
    {
        using var s = new RulesScene();
        s.PlayAs(s.Heli);
        s.Rules(s.Heli).TriggerStay(s.Finish);
        Assert.False(s.D.parkingBar.activeSelf);
    }

    [Fact]
    public void Leaving_any_trigger_hides_the_gauge_and_the_next_stay_starts_it_from_empty()
    {
        using var s = new RulesScene();
        var rules = s.Rules(s.Car);
        rules.TriggerStay(s.Finish);
        s.Host.StepSeconds(1f);
        Assert.True(s.Bar.fill > 0.4f);

        // TriggerExit is not told which trigger was left, so leaving any of them hides the gauge.
        // The next stay shows it again, and showing it empties it.
        rules.TriggerExit(); // leaving the water's edge, say: the car is still in the zone
        Assert.False(s.D.parkingBar.activeSelf);
        rules.TriggerStay(s.Finish);
        Assert.True(s.D.parkingBar.activeSelf);
        Assert.Equal(0f, s.Bar.fill);
        Assert.Equal(0f, s.InnerScale);
    }

    [Fact]
    public void Traffic_touching_in_the_six_seconds_after_a_finish_still_fails_the_level()
    {
        using var s = new RulesScene(level: 5);
        s.PlayAs(s.Dog);
        s.Rules(s.Dog).TriggerEnter(s.Finish);
        // The contact comes halfway through the wait. 3 s and 3.5 s make 6.5 s, enough for the
        // pending completion to arrive after the failure.
        s.Host.StepSeconds(3f);
        s.Rules(s.Dog).CollisionEnter(s.Traffic);
        Assert.True(Manager.Instance.gameOver);
        Assert.Equal(1, s.Sent("GP_Fail5"));
        s.Host.StepSeconds(3.5f);
        // Both endings run: the completion still arrives on time.
        Assert.Equal(1, s.Sent("GP_Success5"));
        Assert.True(s.D.gameOverPanel.activeSelf && s.D.levelCompletePanel.activeSelf);
    }

    /// <summary>
    /// Each entry starts a wait of its own. With entries at 0 s and 2 s, only the first has ended
    /// at 6.1 s, and both have at 8.1 s.
    /// </summary>
    [Fact]
    public void Entering_the_zone_again_within_six_seconds_completes_twice()
    {
        using var s = new RulesScene(level: 6);
        s.PlayAs(s.Heli);
        var rules = s.Rules(s.Heli);
        rules.TriggerEnter(s.Finish);
        s.Host.StepSeconds(2f);
        rules.TriggerExit();
        rules.TriggerEnter(s.Finish);
        s.Host.StepSeconds(4.1f);
        Assert.Equal(1, s.Sent("GP_Success6"));
        s.Host.StepSeconds(2f);
        Assert.Equal(2, s.Sent("GP_Success6"));
    }

    /// <summary>
    /// Each pair is a contact that must be ignored: a known tag met through the wrong kind of
    /// contact, a tag in the wrong letter case, or no special tag.
    /// </summary>
    public static TheoryData<string, string> Harmless => new()
    {
        { "collision", CollisionScript.WaterTag },
        { "collision", CollisionScript.FinishTag },
        { "trigger", CollisionScript.TrafficTag },
        { "trigger", "water" },        // tags are compared exactly
        { "collision", "Trafficcar" },
        { "trigger", "Untagged" },
    };

    [Theory]
    [MemberData(nameof(Harmless))]
    public void Other_contacts_change_nothing(string kind, string tag)
    {
        using var s = new RulesScene();
        var other = new GameObject("Other") { tag = tag };
        // One body of each finishing kind is tried, since the car and the helicopter take
        // different paths in the zone.
        foreach (var body in new[] { s.Car, s.Heli })
        {
            s.PlayAs(body);
            if (kind == "collision") s.Rules(body).CollisionEnter(other);
            else { s.Rules(body).TriggerEnter(other); s.Rules(body).TriggerStay(other); }
        }
        // Seven seconds outlasts the six-second delay, so a completion started by mistake would
        // show up among the events.
        s.Host.StepSeconds(7f);
        Assert.False(Manager.Instance.gameOver || Manager.Instance.levelComplete);
        Assert.False(s.D.parkingBar.activeSelf);
        Assert.Empty(s.Events.Events);
    }

    [Fact]
    public void A_finish_without_a_circling_camera_still_ends_the_level()
    {
        using var s = new RulesScene(level: 6);
        s.PlayAs(s.Heli);
        // The camera is removed and a frame stepped before the zone is entered, so the rule finds
        // no child to switch on. It must log the missing name and still complete.
        EngineObject.Destroy(s.RotateCam(s.Heli));
        s.Host.Step();
        s.Rules(s.Heli).TriggerEnter(s.Finish);
        s.Host.StepSeconds(6.1f);
        Assert.Equal(1, s.Sent("GP_Success6"));
        Assert.Contains(s.Host.Runtime.Log.Lines, l => l.Contains(ResultCamera.ChildName));
    }

    [Fact]
    public void Without_a_director_the_rules_set_the_flags_and_call_no_one()
    {
        // The director object is still built, but it is not assigned to the static gamePlayScript
        // that the rules go through. Showing and hiding the gauge must then do nothing, and the
        // traffic hit still sets gameOver.
        using var s = new RulesScene(withDirector: false);
        s.Rules(s.Car).TriggerStay(s.Finish);
        s.Rules(s.Car).TriggerExit();
        s.Rules(s.Car).CollisionEnter(s.Traffic);
        Assert.True(Manager.Instance.gameOver);
        Assert.Empty(s.Events.Events);
    }
}
