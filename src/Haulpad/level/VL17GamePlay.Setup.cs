/*
 * Start reads the chosen mode and level from PlayerPrefs, then works through them in a fixed
 * order. ModeStep fills currentLevel and tempLevel and applies the mode's sky, music and parked
 * truck; LevelStep picks mainPlayer and places the bodies from the matching table row, or hands
 * level 6 to FlightStep. CamerasAndButtons comes last because it chooses by mainPlayer. Table
 * values reach scene objects through BodyOf, MarkerAt and Resolve, and a missing marker or child
 * is logged and its step skipped. The start pose stored on the way is the one Respawn uses later.
 */
using System.Globalization;
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.Services;
using Haulpad.Vehicles;

namespace Haulpad.Level;

// Level setup: turns the scene into the stored mode and level, once per load, before the first frame.
public sealed partial class VL17GamePlay
{
    protected override void Start()
    {
        Manager.Instance.Clear();
        int mode = PlayerPrefs.GetInt(ProgressKeys.Mode);
        // Must come before the event below, since Number reads tempLevel, which this call sets.
        ModeStep(mode);
        CustomAnalytics.logLevelStarted("Level", Number);
        Time.timeScale = 1f;
        // The endings pause the listener and Replay loads the scene without releasing it, so a new
        // level would otherwise begin silent.
        AudioListener.pause = false;
        Debug.Log(currentLevel);
        levelStarted = false;
        storyPanel.SetActive(true);
        HideControlles();
        LevelStep(mode);
        CamerasAndButtons();
        // Activated only now, when the body already stands at its start pose and its camera and
        // the minimap are set up.
        mainPlayer.SetActive(true);
    }

    /// <summary>
    /// The invariant culture keeps the event text the same whatever the device's language.
    /// </summary>
    private string Number => tempLevel.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// For a mode outside the table this returns before touching currentLevel, sky or music;
    /// LevelStep then logs and stops as well.
    /// </summary>
    private void ModeStep(int mode)
    {
        if (LevelTables.Mode(mode) is not { } row) return;
        int level = PlayerPrefs.GetInt(ProgressKeys.LevelKey(mode)!);
        currentLevel = level;
        tempLevel = ProgressKeys.GlobalLevel(mode, level);
        RenderSettings.skybox = row.FairSky ? normal : newSky;
        bgSound.clip = row.FirstTune ? mode1Sound : mode2Sound;
        switch (row.Groups)
        {
            case ModeGroups.Hurdles:
                // Levels count from 1 and the array from 0, so level 3 opens entry 2. A stored
                // level of 0 asks for entry -1, which Entry logs and skips.
                Entry(levelHurdles, level - 1, nameof(levelHurdles))?.SetActive(true);
                break;
            case ModeGroups.Mode4Levels:
                Entry(mode4Levels, level - 1, nameof(mode4Levels), unsetAllowed: true)?.SetActive(true);
                break;
        }
        // Exactly one of the two parked trucks is left active here; truck levels hide both again
        // in LevelStep.
        ParkedTruck(row).SetActive(true);
        (row.BigTruckParked ? dummyTruck : dummyBigTruck).SetActive(false);
        if (row.HintInFirstLevels && level <= 3) indicationText.SetActive(true);
    }

    private GameObject ParkedTruck(ModeRow row) => row.BigTruckParked ? dummyBigTruck : dummyTruck;

    private void LevelStep(int mode)
    {
        if (!ProgressKeys.IsLevel(currentLevel))
        {
            Debug.Log($"Level {currentLevel} is outside 1 to 10: the level step is skipped.");
            return;
        }
        if (LevelTables.Mode(mode) is not { } modeRow)
        {
            Debug.Log($"Mode {mode} is outside 1 to 5: the level step is skipped.");
            return;
        }
        // Has to branch off before the lookup below: the table holds no row for level 6, so Row
        // would return null.
        if (currentLevel == LevelTables.FlightLevel) { FlightStep(); return; }

        // Not null here: the checks above leave modes 1 to 5 and levels 1 to 10 without 6, and
        // each such pair has a row.
        var row = LevelTables.Row(mode, currentLevel)!;
        mainPlayer = BodyOf(row.Body);
        foreach (var p in row.Shown) Resolve(p)?.SetActive(true);
        // Runs after the shown list, so an object named in both lists would end up hidden.
        foreach (var p in row.Hidden) Resolve(p)?.SetActive(false);
        if (MarkerAt(row.Start) is { } start)
        {
            startPoint = start.transform.position;
            startrotation = start.transform.rotation;
            mainPlayer.transform.SetPositionAndRotation(startPoint, startrotation);
        }
        if (MarkerAt(row.Parking) is { } park) Place(parkingPoint, park);
        // On a truck level the player's truck starts at a marker where the parked one stood: mode
        // 1, level 3 starts at dummy_truck_position[0], used for parking in levels 1 and 2. Both
        // parked trucks are therefore hidden.
        if (row.Truck is { } truckMark)
        {
            if (MarkerAt(truckMark) is { } t) Place(ParkedTruck(modeRow), t);
        }
        else
        {
            dummyTruck.SetActive(false);
            dummyBigTruck.SetActive(false);
        }
        if (Entry(Dummy_helicopter_position, row.H, nameof(Dummy_helicopter_position)) is { } h) Place(dummyHeli, h);
        // Stays after ModeStep, because Rain replaces the skybox chosen there.
        if (row.IsTruckLevel) Rain();
    }

    /// <summary>Level 6 of every mode: the helicopter flies to the other city.</summary>
    private void FlightStep()
    {
        // The flight starts from entry 0, the same stand the parked helicopter uses in levels 1 to
        // 5, which is why dummyHeli is hidden below.
        mainPlayer = heli;
        if (Entry(Dummy_helicopter_position, 0, nameof(Dummy_helicopter_position)) is { } stand)
        {
            startPoint = stand.transform.position;
            startrotation = stand.transform.rotation;
            Place(heli, stand);
        }
        // Entry 5 is level 6 counted from 0, taken from the first mode's array in every mode.
        if (Entry(parking_pos, 5, nameof(parking_pos)) is { } pad) Place(parkingPoint, pad);
        ChildOf(parkingPoint, "Point")?.SetActive(false);
        ChildOf(parkingPoint, "Point2")?.SetActive(true);
        guards.SetActive(false);
        dummyHeli.SetActive(false);
        dummyTruck.SetActive(false);
        // Never switched back on: every later level of this run goes without skid marks.
        VehicleController.useSkidmarks = false;
        Rain();
        var sounds = GameObject.Find("SoundsHeli");
        var rotor = sounds == null ? null : ChildOf(sounds, "HelicopterSound")?.GetComponent<AudioSource>();
        if (rotor != null) rotor.Play();
        else Debug.Log("No active SoundsHeli/HelicopterSound in the scene: the rotor stays silent.");
    }

    private void Rain()
    {
        rain.SetActive(true);
        normalLight.SetActive(false);
        rainLight.SetActive(true);
        RenderSettings.skybox = rainSky;
    }

    /// <summary>
    /// The respawn button stays only for the cars, the limousine and the smaller truck; the big
    /// truck loses it but keeps the camera button.
    /// </summary>
    private void CamerasAndButtons()
    {
        if (mainPlayer == heli)
        {
            heliCam.SetActive(true);
            respawnBt.SetActive(false);
            camBt.SetActive(false);
        }
        else if (mainPlayer == animal1 || mainPlayer == animal2)
        {
            animalCam.SetActive(true);
            respawnBt.SetActive(false);
            camBt.SetActive(false);
        }
        else
        {
            mCam.SetActive(true);
            if (mainPlayer == bigTruck) respawnBt.SetActive(false);
        }
        map.GetComponent<Minimap>()!.player = mainPlayer.transform;
    }

    private static void Place(GameObject obj, GameObject marker)
        => obj.transform.SetPositionAndRotation(marker.transform.position, marker.transform.rotation);

    /// <summary>
    /// The last arm catches everything unnamed, so a new Body member without its own arm would
    /// silently become animal2. MarkerArray and ObjectOf behave alike with their last entries.
    /// </summary>
    public GameObject BodyOf(Body body) => body switch
    {
        Body.car1 => car1,
        Body.car2 => car2,
        Body.limo => limo,
        Body.truck => truck,
        Body.bigTruck => bigTruck,
        Body.animal1 => animal1,
        _ => animal2,
    };

    public GameObject?[] MarkerArray(Markers set) => set switch
    {
        Markers.starting_point_pos => starting_point_pos,
        Markers.starting_point_pos2 => starting_point_pos2,
        Markers.starting_point_pos3 => starting_point_pos3,
        Markers.starting_point_pos4 => starting_point_pos4,
        Markers.starting_point_pos5 => starting_point_pos5,
        Markers.parking_pos => parking_pos,
        Markers.parking_pos2 => parking_pos2,
        Markers.parking_pos3 => parking_pos3,
        Markers.parking_pos4 => parking_pos4,
        Markers.parking_pos5 => parking_pos5,
        Markers.dummy_truck_position => dummy_truck_position,
        Markers.dummy_truck_position2 => dummy_truck_position2,
        Markers.dummy_truck_position3 => dummy_truck_position3,
        Markers.dummy_truck_position4 => dummy_truck_position4,
        _ => dummy_truck_position5,
    };

    /// <summary>
    /// The set's name is passed on only for the log, so a missing Mark(parking_pos, 3) is reported
    /// as parking_pos[3].
    /// </summary>
    public GameObject? MarkerAt(Mark m) => Entry(MarkerArray(m.Set), m.Index, m.Set.ToString());

    public GameObject ObjectOf(Obj o) => o switch
    {
        Obj.limoBody1 => limoBody1,
        Obj.limoBody2 => limoBody2,
        Obj.incline => incline,
        Obj.incline2 => incline2,
        Obj.inclineBig => inclineBig,
        Obj.inclineBig2 => inclineBig2,
        Obj.heliIncline => heliIncline,
        Obj.truckCars1 => truckCars1,
        Obj.truckCars2 => truckCars2,
        Obj.carSet => carSet,
        Obj.animalSet => animalSet,
        Obj.upperPart => upperPart,
        Obj.dummyTruck => dummyTruck,
        Obj.dummyBigTruck => dummyBigTruck,
        _ => dummyHeli,
    };

    /// <summary>
    /// A prop without a child is the director's object itself; C(dummyTruck, "Car1") is looked up
    /// under the parked truck and gives null if absent, so callers use ?. on the result.
    /// </summary>
    public GameObject? Resolve(Prop p) => p.Child == null ? ObjectOf(p.Owner) : ChildOf(ObjectOf(p.Owner), p.Child);

    private static GameObject? ChildOf(GameObject parent, string child)
    {
        var t = parent.transform.Find(child);
        if (t == null) Debug.Log($"'{parent.name}' has no child '{child}': that step is skipped.");
        return t?.gameObject;
    }

    /// <summary>An array entry, or null with a line in the log when the scene's array is too short or the entry
    /// unset, so a damaged store or an incomplete scene skips one step instead of stopping the setup.</summary>
    private static GameObject? Entry(GameObject?[] array, int index, string arrayName, bool unsetAllowed = false)
    {
        if (index < 0 || index >= array.Length)
        {
            Debug.Log($"{arrayName}[{index}] does not exist ({array.Length} entries): that step is skipped.");
            return null;
        }
        var entry = array[index];
        // An unset entry still returns null when unsetAllowed is true, only without the log line,
        // as for mode 4 levels that have no group.
        if (entry == null && !unsetAllowed) Debug.Log($"{arrayName}[{index}] is not set: that step is skipped.");
        return entry;
    }
}
