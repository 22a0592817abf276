using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Level;

/// <summary>
/// The level director of the gameplay scene: turns the one scene that holds all fifty levels into the stored
/// level (Setup), runs it from the briefing to its result (Flow) and switches the on-screen controls (Controls).
/// Fields are wired by the scene builder; the five marked as state are set here.
/// </summary>
public sealed partial class VL17GamePlay : Component
{
    public GameObject mCam = null!;
    public GameObject heliCam = null!;
    public GameObject animalCam = null!;
    public GameObject map = null!;
    public GameObject respawnBt = null!;
    public GameObject camBt = null!;
    public GameObject controlBt = null!;
    public GameObject heliUI = null!;
    public GameObject animalUI = null!;
    /// <summary>State: the body the player controls in this level.</summary>
    public GameObject mainPlayer = null!;
    public GameObject car1 = null!, car2 = null!;
    public GameObject limo = null!;
    public GameObject limoBody1 = null!, limoBody2 = null!;
    public GameObject truck = null!;
    public GameObject bigTruck = null!;
    public GameObject animal1 = null!, animal2 = null!;
    public GameObject incline = null!, incline2 = null!;
    public GameObject inclineBig = null!, inclineBig2 = null!;
    public GameObject heliIncline = null!;
    public GameObject truckCars1 = null!, truckCars2 = null!;
    public GameObject heli = null!;
    public GameObject guards = null!;
    public GameObject dummyTruck = null!;
    public GameObject upperPart = null!;
    public GameObject dummyBigTruck = null!;
    public GameObject carSet = null!, animalSet = null!;
    public GameObject dummyHeli = null!;
    public GameObject parkingPoint = null!;
    public GameObject? water;
    public GameObject rain = null!, normalLight = null!, rainLight = null!;
    public GameObject parkingBar = null!;
    public GameObject indicationText = null!;
    public GameObject storyPanel = null!;
    public GameObject pausePanel = null!, gameOverPanel = null!, timeOverPanel = null!, levelCompletePanel = null!;
    public GameObject? gameCompletePanel;
    public GameObject?[] levelHurdles = Array.Empty<GameObject?>();
    /// <summary>Entries may be unset: a level of mode 4 without a group of its own.</summary>
    public GameObject?[] mode4Levels = Array.Empty<GameObject?>();
    public SkyMaterial normal = null!, rainSky = null!, newSky = null!;
    public AudioSource bgSound = null!;
    public AudioClip mode1Sound = null!, mode2Sound = null!;
    /// <summary>State: the level played, 1 to 10.</summary>
    public int currentLevel;
    /// <summary>State: the level number across the modes (1 to 50), sent with the events.</summary>
    public int tempLevel;
    /// <summary>State: false during the briefing; the countdown runs only once it is set.</summary>
    public bool levelStarted;
    public Timer timerScript = null!;
    /// <summary>State: where <see cref="Respawn"/> puts the body back.</summary>
    public Vector3 startPoint;
    public Quaternion startrotation = Quaternion.Identity;

    /// <summary>The director of the loaded gameplay scene, set when it wakes so every other component can use it
    /// from its own Start. Kept per running game rather than process-wide, so games in parallel tests stay apart.</summary>
    public static VL17GamePlay gamePlayScript
    {
        get => Runtime.Current.GetService(() => new Slot()).Director!;
        set => Runtime.Current.GetService(() => new Slot()).Director = value;
    }

    /// <summary>The director if a gameplay scene has woken in this game, else null.</summary>
    public static VL17GamePlay? Current => Runtime.CurrentOrNull?.GetService(() => new Slot()).Director;

    private sealed class Slot { public VL17GamePlay? Director; }

    public GameObject?[] starting_point_pos = Array.Empty<GameObject?>();
    public GameObject?[] starting_point_pos2 = Array.Empty<GameObject?>();
    public GameObject?[] starting_point_pos3 = Array.Empty<GameObject?>();
    public GameObject?[] starting_point_pos4 = Array.Empty<GameObject?>();
    public GameObject?[] starting_point_pos5 = Array.Empty<GameObject?>();
    public GameObject?[] parking_pos = Array.Empty<GameObject?>();
    public GameObject?[] parking_pos2 = Array.Empty<GameObject?>();
    public GameObject?[] parking_pos3 = Array.Empty<GameObject?>();
    public GameObject?[] parking_pos4 = Array.Empty<GameObject?>();
    public GameObject?[] parking_pos5 = Array.Empty<GameObject?>();
    public GameObject?[] dummy_truck_position = Array.Empty<GameObject?>();
    public GameObject?[] dummy_truck_position2 = Array.Empty<GameObject?>();
    public GameObject?[] dummy_truck_position3 = Array.Empty<GameObject?>();
    public GameObject?[] dummy_truck_position4 = Array.Empty<GameObject?>();
    public GameObject?[] dummy_truck_position5 = Array.Empty<GameObject?>();
    /// <summary>[0]: where the helicopter stands in levels 1 to 6 and 10; [1]: in levels 7 to 9.</summary>
    public GameObject?[] Dummy_helicopter_position = Array.Empty<GameObject?>();
    public GameObject? _r;

    protected override void Awake() => gamePlayScript = this;
}
