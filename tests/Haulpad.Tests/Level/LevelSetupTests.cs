/*
 * Checks how a level is laid out when the gameplay scene starts, by running the scene in a harness
 * and comparing the director's public fields with a hand-written table. One theory parses each row
 * and resolves its names by reflection, so the strings in the table have to match the field names
 * of VL17GamePlay. The other tests cover the flight's lasting effect on skid marks, stored modes
 * and levels outside the valid range, marker arrays with missing or empty entries, and flags left
 * over from an earlier visit. Faulty input is expected to skip a step and leave the rest of the
 * setup working.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Vehicles;

namespace Haulpad.Tests.Level;
public class LevelSetupTests
{
    // Every level of every mode, written out again from the level design: mode/level, body, start marker,
    // parking marker, parked-truck marker ("-": both parked trucks hidden, "~": the flight), h ("x": the parked
    // helicopter hidden), then +shown and -hidden objects.
    public static readonly TheoryData<string> Levels = new()
    {
        "1/1 car1 starting_point_pos[0] parking_pos[0] dummy_truck_position[0] 0",
        "1/2 car2 starting_point_pos[1] parking_pos[1] dummy_truck_position[0] 0 +dummyTruck/Car1",
        "1/3 truck dummy_truck_position[0] parking_pos[2] - 0 +truckCars1 -truckCars2",
        "1/4 car2 starting_point_pos[2] parking_pos[3] dummy_truck_position[1] 0 +dummyTruck/Car1",
        "1/5 car1 starting_point_pos[3] parking_pos[4] dummy_truck_position[1] 0 +dummyHeli/Car2",
        "1/6 heli Dummy_helicopter_position[0] parking_pos[5] ~ x -guards -parkingPoint/Point +parkingPoint/Point2",
        "1/7 car1 starting_point_pos[4] parking_pos[6] dummy_truck_position[2] 1 +dummyHeli/Car2",
        "1/8 car2 starting_point_pos[5] parking_pos[7] dummy_truck_position[2] 1 +dummyTruck/Car1",
        "1/9 truck dummy_truck_position[2] parking_pos[8] - 1 +truckCars1 -truckCars2",
        "1/10 car2 starting_point_pos[6] parking_pos[9] dummy_truck_position[3] 0 +dummyTruck/Car1",

        "2/1 limo starting_point_pos2[0] parking_pos2[0] dummy_truck_position2[0] 0 +limoBody1 -limoBody2",
        "2/2 limo starting_point_pos2[1] parking_pos2[1] dummy_truck_position2[0] 0 +limoBody2 +incline2 +dummyTruck/Car11 -limoBody1 -incline",
        "2/3 truck dummy_truck_position2[0] parking_pos[2] - 0 +truckCars2 -truckCars1",
        "2/4 limo starting_point_pos2[2] parking_pos[3] dummy_truck_position[1] 0 +limoBody2 +incline2 +dummyTruck/Car11 -limoBody1 -incline",
        "2/5 limo starting_point_pos2[3] parking_pos[4] dummy_truck_position[1] 0 +limoBody1 +dummyHeli/Car22 -limoBody2",
        "2/6 heli Dummy_helicopter_position[0] parking_pos[5] ~ x -guards",
        "2/7 limo starting_point_pos2[4] parking_pos2[6] dummy_truck_position[2] 1 +limoBody1 +dummyHeli/Car22 -limoBody2",
        "2/8 limo starting_point_pos2[5] parking_pos2[7] dummy_truck_position[2] 1 +limoBody2 +incline2 +dummyTruck/Car11 -limoBody1 -incline",
        "2/9 truck dummy_truck_position[2] parking_pos[8] - 1 +truckCars2 -truckCars1",
        "2/10 limo starting_point_pos2[6] parking_pos[9] dummy_truck_position[3] 0 +limoBody2 +incline2 +dummyTruck/Car11 -limoBody1 -incline",

        "3/1 limo starting_point_pos3[0] parking_pos3[0] dummy_truck_position3[0] 0 +limoBody1 -limoBody2",
        "3/2 limo starting_point_pos3[1] parking_pos3[1] dummy_truck_position3[0] 0 +limoBody2 +inclineBig2 +dummyBigTruck/Car11 -limoBody1 -inclineBig",
        "3/3 bigTruck dummy_truck_position3[0] parking_pos3[2] - 0",
        "3/4 limo starting_point_pos3[2] parking_pos[3] dummy_truck_position3[1] 0 +limoBody2 +inclineBig2 +carSet +dummyBigTruck/Car11 -limoBody1 -inclineBig",
        "3/5 limo starting_point_pos3[3] parking_pos[4] dummy_truck_position3[1] 0 +limoBody1 +carSet +dummyHeli/Car22 -limoBody2",
        "3/6 heli Dummy_helicopter_position[0] parking_pos[5] ~ x -guards",
        "3/7 limo starting_point_pos3[4] parking_pos3[6] dummy_truck_position3[2] 1 +limoBody1 +dummyHeli/Car22 -limoBody2",
        "3/8 limo starting_point_pos3[5] parking_pos3[7] dummy_truck_position3[2] 1 +limoBody2 +inclineBig2 +dummyBigTruck/Car11 -limoBody1 -inclineBig",
        "3/9 bigTruck dummy_truck_position3[2] parking_pos[8] - 1",
        "3/10 limo starting_point_pos3[6] parking_pos[9] dummy_truck_position3[3] 0 +limoBody2 +inclineBig2 +carSet +dummyBigTruck/Car11 -limoBody1 -inclineBig",

        "4/1 car1 starting_point_pos4[0] parking_pos4[0] dummy_truck_position4[0] 0 -upperPart -incline",
        "4/2 car2 starting_point_pos4[1] parking_pos4[1] dummy_truck_position4[0] 0 +dummyTruck/Car1 -incline",
        "4/3 truck dummy_truck_position4[0] parking_pos4[2] - 0 +truckCars1 -truckCars2",
        "4/4 car2 starting_point_pos4[2] parking_pos[3] dummy_truck_position4[1] 0 +incline2 +dummyTruck/Car1 -incline -heliIncline",
        "4/5 car1 starting_point_pos4[3] parking_pos[4] dummy_truck_position4[1] 0 +dummyHeli/Car2 -heliIncline",
        "4/6 heli Dummy_helicopter_position[0] parking_pos[5] ~ x -guards",
        "4/7 car1 starting_point_pos4[4] parking_pos4[6] dummy_truck_position4[2] 1 +dummyHeli/Car2 -incline -upperPart",
        "4/8 car2 starting_point_pos4[5] parking_pos4[7] dummy_truck_position4[2] 1 +dummyTruck/Car1 -incline",
        "4/9 truck dummy_truck_position4[2] parking_pos[8] - 1 +truckCars1 -truckCars2",
        "4/10 car2 starting_point_pos4[6] parking_pos[9] dummy_truck_position4[3] 0 +incline2 +dummyTruck/Car1 -incline",

        "5/1 animal1 starting_point_pos5[0] parking_pos5[0] dummy_truck_position5[0] 0",
        "5/2 animal2 starting_point_pos5[1] parking_pos5[1] dummy_truck_position5[0] 0 +inclineBig2 +dummyBigTruck/Animal1 -inclineBig",
        "5/3 bigTruck dummy_truck_position5[0] parking_pos5[2] - 0",
        "5/4 animal2 starting_point_pos5[2] parking_pos[3] dummy_truck_position5[1] 0 +inclineBig2 +animalSet +dummyBigTruck/Animal1 -inclineBig",
        "5/5 animal1 starting_point_pos5[3] parking_pos[4] dummy_truck_position5[1] 0 +animalSet +dummyHeli/Animal2",
        "5/6 heli Dummy_helicopter_position[0] parking_pos[5] ~ x -guards",
        "5/7 animal1 starting_point_pos5[4] parking_pos5[6] dummy_truck_position5[2] 1 +dummyHeli/Animal2",
        "5/8 animal2 starting_point_pos5[5] parking_pos5[7] dummy_truck_position5[2] 1 +inclineBig2 +dummyBigTruck/Animal1 -inclineBig",
        "5/9 bigTruck dummy_truck_position5[2] parking_pos5[8] - 1",
        "5/10 animal2 starting_point_pos5[6] parking_pos5[9] dummy_truck_position5[3] 0 +inclineBig2 +animalSet +dummyBigTruck/Animal1 -inclineBig",
    };

    /// <summary>
    /// Finds public instance fields only, by exact name. A renamed field, or one turned into a
    /// property, makes GetField return null, and the row then ends in a NullReferenceException
    /// instead of a failed assertion.
    /// </summary>
    private static object Field(VL17GamePlay d, string name)
        => typeof(VL17GamePlay).GetField(name, BindingFlags.Public | BindingFlags.Instance)!.GetValue(d)!;

    /// <summary>
    /// Resolves a path from the table: the part before the slash is a field of the director, the
    /// part after it a child of that object. "dummyTruck/Car1" gives the child Car1 of
    /// d.dummyTruck. Row 1/6 expects parkingPoint/Point to be off, so the child lookup has to find
    /// inactive objects too.
    /// </summary>
    private static GameObject Obj(VL17GamePlay d, string path)
    {
        var parts = path.Split('/');
        var go = (GameObject)Field(d, parts[0]);
        return parts.Length == 1 ? go : go.transform.Find(parts[1])!.gameObject;
    }

    /// <summary>
    /// Resolves "name[index]" to an entry of a marker array, counted from zero. For
    /// "parking_pos[5]" the bracket is at 11, so the first slice gives "parking_pos" and the
    /// second, which drops the closing bracket, gives "5".
    /// </summary>
    private static GameObject Marker(VL17GamePlay d, string reference)
    {
        int open = reference.IndexOf('[');
        var array = (GameObject?[])Field(d, reference[..open]);
        return array[int.Parse(reference[(open + 1)..^1], CultureInfo.InvariantCulture)]!;
    }

    /// <summary>
    /// Compares world poses with a small tolerance, because placing an object under a parent can
    /// cost some float precision.
    /// </summary>
    private static void AtPose(GameObject marker, GameObject obj)
    {
        Assert.True(Vector3.Distance(marker.transform.position, obj.transform.position) < 1e-3f, $"{obj.name} is not at {marker.name}");
        // A quaternion and its negative describe the same turn, so the sign of the dot product is
        // dropped. The dot is the cosine of half the angle between the two, so 0.9999 allows about
        // 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(marker.transform.rotation, obj.transform.rotation)) > 0.9999f, $"{obj.name} is not turned as {marker.name}");
    }

    /// <summary>
    /// Splits the row at single spaces: t[0] to t[5] are the fixed columns and everything from t[6]
    /// on is a shown or hidden object. What the row does not spell out, such as sky, music, cameras
    /// and buttons, is derived below from the mode, the level and the body, so a level that departs
    /// from those patterns needs a change here as well as in its row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_is_set_up_from_its_row(string row)
    {
        var t = row.Split(' ');
        var ml = t[0].Split('/');
        int mode = int.Parse(ml[0], CultureInfo.InvariantCulture), level = int.Parse(ml[1], CultureInfo.InvariantCulture);
        using var h = new GamePlayHarness(mode, level, before: _ =>
        {
            // All three flags are raised before the setup under test runs. Without this, the check
            // near the end that they are down would also pass for a setup that never touched them.
            var flags = Manager.Instance;
            flags.gameOver = flags.pause = flags.levelComplete = true; // a level that ended badly before
        });
        var d = h.D;
        // The parked-truck column also tells the kind of level. Row 3/9 has "-" and mode 3, so
        // truckLevel and bigTruckMode are both true and it is dummyBigTruck that must be hidden.
        bool flight = t[4] == "~", truckLevel = t[4] == "-", bigTruckMode = mode is 3 or 5;

        // The body and where it starts.
        var body = Obj(d, t[1]);
        Assert.Same(body, d.mainPlayer);
        Assert.True(body.activeInHierarchy);
        var start = Marker(d, t[2]);
        AtPose(start, body);
        Assert.Equal(start.transform.position, d.startPoint);
        AtPose(Marker(d, t[3]), d.parkingPoint);

        // The parked truck, the parked helicopter.
        var parked = bigTruckMode ? d.dummyBigTruck : d.dummyTruck;
        // Modes 3 and 5 use the big truck and the others the normal one; the truck that the mode
        // does not use has to be off in every level.
        var other = bigTruckMode ? d.dummyTruck : d.dummyBigTruck;
        Assert.False(other.activeSelf);
        // In a truck level the player starts on a parked truck's marker, as 1/3 does on
        // dummy_truck_position[0], so a visible parked truck would share the spot with the
        // player's. In the flight only visibility is checked, not the place: the big truck stays
        // on in modes 3 and 5, the normal one is off in the rest.
        if (truckLevel) Assert.False(parked.activeSelf);
        else if (flight) Assert.Equal(bigTruckMode, parked.activeSelf);
        else
        {
            Assert.True(parked.activeSelf);
            AtPose(Marker(d, t[4]), parked);
        }
        if (t[5] == "x") Assert.False(d.dummyHeli.activeSelf);
        else AtPose(Marker(d, $"Dummy_helicopter_position[{t[5]}]"), d.dummyHeli);

        // The first character is the expected state and the rest is a path for Obj. The check
        // reads activeSelf, so the object's own switch counts, whether or not its parent is shown.
        foreach (var change in t.Skip(6))
            Assert.True(Obj(d, change[1..]).activeSelf == (change[0] == '+'), $"{change} in {row}");

        // Sky, weather, music.
        bool rain = truckLevel || flight;
        // Rain belongs to levels 3, 6 and 9 of each mode and takes precedence over the mode's own
        // sky: 1/3 gets rainSky, 1/4 gets normal and 2/4 gets newSky.
        Assert.Same(rain ? d.rainSky : mode == 1 ? d.normal : d.newSky, RenderSettings.skybox);
        Assert.Equal(rain, d.rain.activeSelf);
        Assert.Equal(rain, d.rainLight.activeSelf);
        Assert.Equal(!rain, d.normalLight.activeSelf);
        // The music follows the mode alone, rain or not; modes 2 to 5 share one clip.
        Assert.Same(mode == 1 ? d.mode1Sound : d.mode2Sound, d.bgSound.clip);

        // The mode's own groups and the hint.
        for (int i = 0; i < 10; i++)
        {
            // The "2 or 3" pattern binds tighter than &&, so the mode and the index must both
            // match. In 2/4 only levelHurdles[3] is on; in modes 1, 4 and 5 none is.
            Assert.Equal(mode is 2 or 3 && i == level - 1, d.levelHurdles[i]!.activeSelf);
            // Entries of mode4Levels may be null, and the pattern passes over those.
            if (d.mode4Levels[i] is { } group) Assert.Equal(mode == 4 && i == level - 1, group.activeSelf);
        }
        Assert.Equal(mode == 1 && level <= 3, d.indicationText.activeSelf);

        // Numbers and the event.
        Assert.Equal(level, d.currentLevel);
        // The running number counts through all modes in tens, so 4/6 becomes 6 + 30 = 36.
        Assert.Equal(level + 10 * (mode - 1), d.tempLevel);
        // Comparing the whole list also proves that the setup sends this one event and nothing
        // else.
        Assert.Equal(new[] { "Level" + d.tempLevel }, h.TakeEvents());
        // This looks for a whole log line equal to the level number, not for the digits somewhere
        // inside a line.
        Assert.Contains(level.ToString(CultureInfo.InvariantCulture), h.Host.Runtime.Log.Lines);

        // Cameras, buttons and the minimap by body.
        string kind = t[1] switch { "heli" => "heli", "animal1" or "animal2" => "animal", "bigTruck" => "big", _ => "car" };
        // Limo, truck, car1 and car2 all count as "car". The big truck shares their camera and
        // camera button but gets no respawn button, which is why it has a kind of its own.
        Assert.Equal(kind is "car" or "big", d.mCam.activeSelf);
        Assert.Equal(kind == "heli", d.heliCam.activeSelf);
        Assert.Equal(kind == "animal", d.animalCam.activeSelf);
        Assert.Equal(kind == "car", d.respawnBt.activeSelf);
        Assert.Equal(kind is "car" or "big", d.camBt.activeSelf);
        Assert.Same(body.transform, d.map.GetComponent<Minimap>()!.player);

        // The briefing state.
        var flags = Manager.Instance;
        Assert.False(flags.gameOver || flags.pause || flags.levelComplete);
        Assert.False(d.levelStarted);
        Assert.True(d.storyPanel.activeSelf);
        // The map and the controls are hidden by a zero scale and not by being switched off, so
        // activeSelf would say nothing about them here.
        Assert.Equal(Vector3.Zero, d.map.transform.localScale);
        Assert.Equal(Vector3.Zero, d.controlBt.transform.localScale);
        Assert.False(d.heliUI.activeSelf || d.animalUI.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
    }

    /// <summary>
    /// Follows a static setting through three situations: on in an ordinary level, off from the
    /// flight onwards even after the scene is loaded again, and on again in a separate harness. The
    /// setting therefore belongs to the running game, not to the scene.
    /// </summary>
    [Fact]
    public void The_flight_plays_the_rotor_and_leaves_skid_marks_off_for_every_later_level()
    {
        using (var before = new GamePlayHarness(5, 5)) Assert.True(VehicleController.useSkidmarks);
        using var flight = new GamePlayHarness(5, 6);
        Assert.True(flight.Find("HelicopterSound").GetComponent<AudioSource>()!.isPlaying);
        Assert.False(VehicleController.useSkidmarks);
        Assert.True(flight.D.dummyBigTruck.activeSelf); // mode 5's parked truck stays where it was

        // The next level, in the same run: a fresh scene, still no skid marks.
        PlayerPrefs.SetInt("CurrentLevel5", 7);
        // The stored level has to be written before this load, since the new scene takes its level
        // from there; the step lets the scene start.
        flight.Host.Load(SceneNames.GamePlay);
        flight.Host.Step();
        // Level 7 is played with animal1 and the flight with heli, so this shows that the next
        // level really has been set up before the skid marks are checked again.
        Assert.Same(flight.D.animal1, flight.D.mainPlayer);
        Assert.False(VehicleController.useSkidmarks);

        // Another running game has its own setting.
        using var other = new GamePlayHarness(1, 1);
        Assert.True(VehicleController.useSkidmarks);
    }

    /// <summary>
    /// The callback reads the static instead of its own argument, so it would see null if the
    /// director had not registered itself by then. Comparing with h.D afterwards shows that the
    /// same director is still in place once the harness is ready.
    /// </summary>
    [Fact]
    public void The_director_is_reachable_from_waking_on()
    {
        VL17GamePlay? seen = null;
        using var h = new GamePlayHarness(1, 1, before: d => seen = VL17GamePlay.gamePlayScript);
        Assert.NotNull(seen);
        Assert.Same(seen, h.D);
        Assert.Equal("GamePlay", seen!.name);
    }

    /// <summary>
    /// Valid levels run from 1 to 10. Anything else must leave the scene as it was built, log the
    /// skip and still reach the briefing, without an exception from an array index.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 11)]
    [InlineData(2, 0)]   // would read levelHurdles[-1]
    [InlineData(3, 12)]  // would read levelHurdles[11]
    [InlineData(4, -3)]
    public void A_damaged_stored_level_skips_the_level_step_and_logs_it(int mode, int level)
    {
        using var h = new GamePlayHarness(mode, level);
        var d = h.D;
        Assert.Same(d.car1, d.mainPlayer); // the scene's own body, shown where the scene put it
        Assert.True(d.car1.activeSelf);
        Assert.True(d.mCam.activeSelf);
        Assert.Contains(h.Host.Runtime.Log.Lines, l => l.Contains("level step is skipped", StringComparison.Ordinal));
        // The running number is computed without clamping, so the event goes out even for a bad
        // level: mode 4 with level -3 gives "Level27", mode 3 with level 12 gives "Level32".
        Assert.Equal(new[] { "Level" + (level + 10 * (mode - 1)) }, h.TakeEvents());
        Assert.True(d.storyPanel.activeSelf);
    }

    /// <summary>
    /// With an unknown mode the stored level 3 is not taken over either: currentLevel stays 0 and
    /// the event carries 0 with no mode offset. Starting the level must still work from that state.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_mode_outside_one_to_five_sets_no_mode_and_no_level(int mode)
    {
        using var h = new GamePlayHarness(mode, 3);
        var d = h.D;
        Assert.Equal(0, d.currentLevel);
        Assert.Equal(new[] { "Level0" }, h.TakeEvents());
        Assert.Same(d.car1, d.mainPlayer);
        Assert.True(d.dummyTruck.activeSelf && d.dummyBigTruck.activeSelf); // as the scene has them
        Assert.Contains(h.Host.Runtime.Log.Lines, l => l.Contains("level step is skipped", StringComparison.Ordinal));
        d.StartLevel();
        Assert.Equal(120f, d.timerScript.time); // the scene's own limit stays
    }

    [Fact]
    public void A_short_marker_array_skips_only_that_placement()
    {
        // Level 4 parks at index 3, and the slice keeps only indices 0 to 2. The array has to be
        // cut in the callback, before the setup reads it.
        using var h = new GamePlayHarness(1, 4, before: d => d.parking_pos = d.parking_pos[..3]);
        var d = h.D;
        Assert.Contains("parking_pos[3] does not exist (3 entries): that step is skipped.", h.Host.Runtime.Log.Lines);
        Assert.Equal(Vector3.Zero, d.parkingPoint.transform.position); // left where the scene put it
        AtPose(d.starting_point_pos[2]!, d.car2);                     // the rest of the level goes on
        AtPose(d.dummy_truck_position[1]!, d.dummyTruck);
    }

    /// <summary>
    /// A null entry counts as a group that was left out on purpose, so nothing is logged, unlike an
    /// index beyond the end of an array, which is. The rest of the level is still set up, as the
    /// truck shows.
    /// </summary>
    [Fact]
    public void An_unset_mode4_group_is_skipped_quietly()
    {
        using var h = new GamePlayHarness(4, 3);
        Assert.Null(h.D.mode4Levels[2]);
        Assert.DoesNotContain(h.Host.Runtime.Log.Lines, l => l.Contains("mode4Levels", StringComparison.Ordinal));
        Assert.Same(h.D.truck, h.D.mainPlayer);
    }

    /// <summary>
    /// Raises every flag in one visit, leaves for the menu and comes back, to show that entering
    /// the gameplay scene is what clears them.
    /// </summary>
    [Fact]
    public void Coming_back_to_the_gameplay_scene_finds_the_flags_clear()
    {
        using var h = new GamePlayHarness(1, 2);
        h.D.StartLevel();
        h.D.Pause();
        h.D.GameOver();
        h.D.LevelComplete();
        h.D.GotoMenu();
        h.Host.Step();
        Assert.Equal(SceneNames.MainMenu, h.Host.ActiveScene.name);
        // The flags must survive the way to the menu; if leaving cleared them, the checks after
        // the reload would prove nothing about the gameplay scene.
        Assert.True(Manager.Instance.gameOver && Manager.Instance.pause && Manager.Instance.levelComplete);
        h.Host.Load(SceneNames.GamePlay);
        h.Host.Step();
        Assert.False(Manager.Instance.gameOver || Manager.Instance.pause || Manager.Instance.levelComplete);
        Assert.False(AudioListener.pause);
    }
}
