/*
 * Plays a level from the player's side: held buttons, camera views, panel texts and layout, the
 * goal guide, the countdown's alarm, engine, rain and splash. Most tests start a GamePlayHarness
 * level, send input or set up one situation, step some frames and read what is shown or heard. The
 * chosen camera view is static and outlives a scene, which is why the class belongs to the camera
 * session's test collection, whose tests do not run in parallel with each other. Collision rules
 * are called directly, so no test has to drive into water or traffic.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Rules;
using Haulpad.Vehicles;
using Haulpad.World;

namespace Haulpad.Tests.Level;

/// <summary>The level's interface as a player uses it: the controls, the camera's views, the briefing, the panels.</summary>
[Collection(Haulpad.Tests.Cameras.CameraSession.Collection)]
public class LevelInterfaceTests
{
    private static GameObject Control(VL17GamePlay d, string name) => d.controlBt.transform.Find(name)!.gameObject;

    [Fact]
    public void Letting_go_of_one_of_two_held_steering_buttons_leaves_the_other_steering()
    {
        using var h = new GamePlayHarness(1, 2);
        var d = h.D;
        d.StartLevel();
        h.StepSeconds(1.2f);
        var input = h.Host.Runtime.Input;
        // Each finger has its own pointer id, so a release ends only the press made with the same
        // id.
        var left = h.Host.PressOn(Control(d, "Left"), pointerId: 101);
        var right = h.Host.PressOn(Control(d, "Right"), pointerId: 102);
        Assert.Equal(0f, input.GetVirtualAxis(VehicleInput.SteerAxis)); // both held cancel out
        h.Host.Release(left, 101);
        // Left and right add up to 0 while both are held; with left gone only right's +1 remains.
        // If a release simply set the axis to zero, the steering would be lost here.
        Assert.Equal(1f, input.GetVirtualAxis(VehicleInput.SteerAxis));
        var gas = h.Host.PressOn(Control(d, "Gas"), pointerId: 103);
        h.StepSeconds(1.5f);
        Assert.True(d.mainPlayer.GetComponent<VehicleController>()!.steerAngle > 5f, "still steering right while the gas is held too");
        h.Host.Release(right, 102);
        h.Host.Release(gas, 103);
        Assert.Equal(0f, input.GetVirtualAxis(VehicleInput.SteerAxis));
        Assert.Equal(0f, input.GetVirtualAxis(VehicleInput.ThrottleAxis));
    }

    [Fact]
    public void After_respawn_the_camera_is_behind_and_above_the_body_at_once()
    {
        using var h = new GamePlayHarness(1, 2);
        var d = h.D;
        d.StartLevel();
        // Four seconds of driving in a curve take the car and its camera well away from the start
        // point.
        h.Host.Input.Hold(KeyCode.W).Hold(KeyCode.D);
        h.StepSeconds(4f);
        h.Host.Input.ReleaseAll();
        d.Respawn();
        // Only one frame is given, so a camera that glides back from where the car was would still
        // be too far off.
        h.Host.Step();
        var cam = d.mCam.transform.position;
        var follow = d.mCam.GetComponent<SmoothFollowCamera>()!;
        Assert.True(cam.Y > d.startPoint.Y + follow.height * 0.8f, $"camera at {cam}, body at {d.startPoint}");
        var flat = new Vector2(cam.X - d.startPoint.X, cam.Z - d.startPoint.Z);
        // The distance is measured on the ground plane, apart from the height checked above, with
        // a margin of 20 % below and 10 % above for one frame of smoothing.
        Assert.InRange(flat.Length(), follow.distance * 0.8f, follow.distance * 1.1f);
    }

    [Fact]
    public void The_camera_key_and_button_cycle_the_views_for_the_session()
    {
        // The view is static, so it is put back in the finally block even when a check fails;
        // otherwise later tests would start with the view left here.
        var saved = CameraViews.Session;
        try
        {
            CameraViews.Session = CameraView.Chase;
            using (var h = new GamePlayHarness(1, 2))
            {
                h.D.StartLevel();
                h.Host.Step();
                // Held for one frame and then released for one, so that it counts as a single
                // press and the next Hold as a new one.
                h.Host.Input.Hold(KeyCode.C);
                h.Host.Step();
                h.Host.Input.Release(KeyCode.C);
                h.Host.Step();
                Assert.Equal(CameraView.Near, CameraViews.Session);
                h.Host.ClickOn(h.D.camBt);
                Assert.Equal(CameraView.Far, CameraViews.Session);
                h.D.Pause();
                h.Host.Input.Hold(KeyCode.C);
                h.Host.Step();
                h.Host.Input.Release(KeyCode.C);
                h.Host.Step();
                Assert.Equal(CameraView.Far, CameraViews.Session); // not while paused
            }
            // The second harness gets a new, empty store, so Far can only have come from the
            // static session value.
            using (var h = new GamePlayHarness(1, 3))
                Assert.Equal(CameraView.Far, CameraViews.Session); // kept into the next level
        }
        finally { CameraViews.Session = saved; }
    }

    [Theory]
    [InlineData("water", "You fell into the water.")]
    [InlineData("traffic", "You crashed into the traffic.")]
    public void The_game_over_panel_says_what_happened(string what, string said)
    {
        using var h = new GamePlayHarness(1, 2);
        var d = h.D;
        d.StartLevel();
        var rules = d.mainPlayer.GetComponent<CollisionScript>()!;
        // The two calls stand for the two kinds of contact: water is a trigger the body enters, a
        // traffic car a solid body it hits.
        if (what == "water") rules.TriggerEnter(d.water!);
        else rules.CollisionEnter(h.Find("TrafficCar"));
        // Outlasts the half-second delay and the one-second pop, so the panel is at full size when
        // its scale is read.
        h.StepSeconds(2f);
        Assert.True(Manager.Instance.gameOver);
        Assert.Equal(said, d.gameOverPanel.transform.Find("Subtitle")!.GetComponent<Text>()!.text);
        Assert.Equal(1f, d.gameOverPanel.transform.localScale.X, 2);
    }

    /// <summary>
    /// The picture follows mode and level together: level 1 shows a car in mode 1 but a limo in
    /// mode 2, while level 3 shows a truck in both modes listed.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "car")]
    [InlineData(2, 1, "limo")]
    [InlineData(1, 3, "truck")]
    [InlineData(3, 3, "truck")]
    [InlineData(4, 6, "helicopter")]
    [InlineData(5, 2, "paw")]
    public void The_briefing_shows_the_level_and_a_picture_of_the_body(int mode, int level, string sprite)
    {
        using var h = new GamePlayHarness(mode, level);
        h.Host.Step();
        var panel = h.D.storyPanel.transform;
        Assert.Equal(sprite, panel.Find("PictureFrame")!.Find("Picture")!.GetComponent<Image>()!.sprite!.name);
        Assert.Equal($"Mission {mode}  ·  Level {level}", panel.Find("Header")!.Find("Title")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_pause_panel_keeps_a_fourth_row_free_below_its_three_buttons()
    {
        using var h = new GamePlayHarness(1, 2);
        var panel = h.D.pausePanel.transform;
        // Anchored Y grows upwards, so the values must fall from the first button to the last.
        var rows = new[] { "ResumeButton", "ReplayButton", "MenuButton" }.Select(n => ((RectTransform)panel.Find(n)!).anchoredPosition.Y).ToArray();
        Assert.True(rows[0] > rows[1] && rows[1] > rows[2]);
        // Slots count from zero, so this is the centre of the last one.
        var free = LevelInterface.PauseSlot(LevelInterface.PauseSlots - 1).Y;
        Assert.True(free < rows[2] - LevelInterface.PauseSlotSize.Y * 0.9f, "room for one more row");
        // The lower edge lies half the panel's height below its centre. The free slot's centre
        // less half a slot must stay above it, or a fourth button would stick out.
        float bottom = -((RectTransform)panel).sizeDelta.Y / 2;
        Assert.True(free - LevelInterface.PauseSlotSize.Y / 2 > bottom, "the free row lies inside the panel");
    }

    [Fact]
    public void The_guide_points_at_the_zone_off_screen_and_is_hidden_while_paused()
    {
        using var h = new GamePlayHarness(1, 2);
        var d = h.D;
        var guide = h.Find("GoalGuide").GetComponent<GoalGuide>()!;
        h.Host.Step();
        Assert.False(guide.arrow.enabled, "not during the briefing");
        d.StartLevel();
        // Put the zone straight behind the car: the arrow stands at the bottom of its frame, pointing down.
        var car = d.mainPlayer.transform;
        d.parkingPoint.transform.position = car.position - car.forward * 80f;
        h.StepSeconds(1f);
        Assert.True(guide.arrow.enabled);
        // DeltaAngle folds the rotation into -180 to 180, so an arrow at 181 degrees reads as -179
        // and passes just like one at 179.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(0f, guide.arrow.rotation)), 170f, 180f);
        // One metre either way, since the car may shift a little while the second passes.
        Assert.Matches(@"^(79|80|81) m$", guide.distance.text);
        d.Pause();
        h.Host.Step();
        Assert.False(guide.arrow.enabled);
    }

    [Fact]
    public void The_last_ten_seconds_make_the_countdown_panel_flash_against_its_digits()
    {
        using var h = new GamePlayHarness(1, 2);
        var d = h.D;
        d.StartLevel();
        var panel = h.Find("TimerPanel");
        var face = panel.GetComponent<Image>()!;
        h.Host.Step();
        var calm = face.color;
        // One second later about 9.5 s are left, which is inside the last ten.
        d.timerScript.time = 10.5f;
        h.StepSeconds(1f);
        var colours = new HashSet<(float, float, float)>();
        float biggest = 0f;
        // 60 frames of 0.02 s cover 1.2 s. The set keeps each distinct colour once, so two entries
        // mean the face changed.
        for (int i = 0; i < 60; i++)
        {
            h.Host.Step();
            colours.Add((face.color.r, face.color.g, face.color.b));
            biggest = MathF.Max(biggest, panel.transform.localScale.X);
            // The digits stay readable: never the same colour as the face behind them.
            var t = d.timerScript.timerText.color;
            // Digits count as lost only when red and green are both within 0.2 of the face; a
            // clear difference in one of them is enough.
            Assert.False(MathF.Abs(t.g - face.color.g) < 0.2f && MathF.Abs(t.r - face.color.r) < 0.2f, "digits lost against the panel");
        }
        Assert.True(colours.Count >= 2, "the panel does not flash");
        Assert.DoesNotContain((calm.r, calm.g, calm.b), colours);
        Assert.True(biggest > 1.03f, "the panel does not beat");
        Assert.Matches(@"^\d+:\d+$", d.timerScript.timerText.text);
    }

    [Fact]
    public void The_engine_sounds_while_driving_and_rises_with_speed()
    {
        using var h = new GamePlayHarness(1, 2);
        var d = h.D;
        // The source may not exist yet, so a miss is accepted here and the search repeated after a
        // frame, where First throws if there is still none.
        var engine = d.mainPlayer.GetComponents<AudioSource>().FirstOrDefault(a => a.clip == GameSounds.EngineHum);
        h.Host.Step();
        engine ??= d.mainPlayer.GetComponents<AudioSource>().First(a => a.clip == GameSounds.EngineHum);
        Assert.False(engine.isPlaying, "silent during the briefing");
        d.StartLevel();
        h.StepSeconds(0.5f);
        Assert.True(engine.isPlaying);
        // Pitch with the engine running and no throttle, as the base for the rise after four
        // seconds of W.
        float idle = engine.pitch;
        h.Host.Input.Hold(KeyCode.W);
        h.StepSeconds(4f);
        h.Host.Input.Release(KeyCode.W);
        Assert.True(engine.pitch > idle + 0.3f, $"pitch {idle} at rest, {engine.pitch} at speed");
    }

    [Fact]
    public void A_rain_level_plays_its_rain_and_lights_up_the_vehicle()
    {
        using var h = new GamePlayHarness(1, 3); // the truck level, in rain
        var d = h.D;
        h.Host.Step(2);
        Assert.True(d.rain.activeInHierarchy);
        Assert.True(d.rain.GetComponent<AudioSource>()!.isPlaying);
        var head = d.mainPlayer.GetComponentsInChildren<MeshRenderer>().First(r => r.gameObject.name == VehicleLights.Head);
        // Compares the reference, not the look: the lamp must use the shared lit material itself,
        // and a copy with the same colours would fail.
        Assert.Same(VehicleLights.HeadOn, head.sharedMaterial);
    }

    [Fact]
    public void Falling_into_the_water_splashes()
    {
        using var h = new GamePlayHarness(1, 2);
        var d = h.D;
        d.StartLevel();
        d.mainPlayer.GetComponent<CollisionScript>()!.TriggerEnter(d.water!);
        // A one-shot does not replace a source's clip, so the splash is looked for in lastOneShot
        // across the body's sources. No frame is stepped first, so the sound must start within the
        // trigger call.
        Assert.Contains(d.mainPlayer.GetComponents<AudioSource>(), a => a.lastOneShot == GameSounds.Splash);
    }
}
