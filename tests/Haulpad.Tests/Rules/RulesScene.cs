using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Rules;
using Haulpad.Services;
using Haulpad.Tests.Services;

namespace Haulpad.Tests.Rules;

/// <summary>
/// Only what the rules and the gauge touch: a director that never sets a level up (its object stays inactive, so
/// its Start never runs), the four kinds of player body, the parked transports, the two cameras, the gauge with its
/// frame, inner bar and fill picture, the control sets and the two result panels. Every body and transport has a
/// hidden "RotateCam" child.
/// </summary>
internal sealed class RulesScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingAnalytics Events = new();
    public VL17GamePlay D = null!;
    public GameObject Car = null!, Heli = null!, Dog = null!, Horse = null!;
    public GameObject Finish = null!, Water = null!, Traffic = null!;
    public ParkingBar Bar = null!;

    public RulesScene(int mode = 1, int level = 3, float frameTime = 1f / 64f, float gaugeSpeed = 0.5f, bool withDirector = true)
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, mode);
        Host = new HeadlessHost(prefs: prefs, frameTime: frameTime);
        GameServices.Current.Analytics = Events;
        Host.Load(_ => Build(mode, level, gaugeSpeed, withDirector));
        Host.Step();
    }

    private void Build(int mode, int level, float gaugeSpeed, bool withDirector)
    {
        var directorObject = new GameObject("GamePlay");
        directorObject.SetActive(false);
        D = directorObject.AddComponent<VL17GamePlay>();
        if (withDirector) VL17GamePlay.gamePlayScript = D;
        D.currentLevel = level;
        D.tempLevel = ProgressKeys.GlobalLevel(mode, level);

        D.mCam = new GameObject("MainCamera");
        D.heliCam = new GameObject("HeliCamera");
        D.map = new GameObject("Map");
        D.controlBt = new GameObject("Controls");
        D.heliUI = new GameObject("HeliControls");
        D.animalUI = new GameObject("AnimalControls");
        D.gameOverPanel = Panel("GameOverPanel");
        D.levelCompletePanel = Panel("LevelCompletePanel");

        Car = PlayerBody("Car");
        Heli = PlayerBody("Helicopter");
        Dog = PlayerBody("Dog");
        Horse = PlayerBody("Horse");
        D.heli = Heli;
        D.animal1 = Dog;
        D.animal2 = Horse;
        D.mainPlayer = Car;
        D.dummyTruck = WithResultCamera(new GameObject("DummyTruck"));
        D.dummyHeli = WithResultCamera(new GameObject("DummyHeli"));

        Finish = Tagged("ParkingPoint", CollisionScript.FinishTag);
        Water = Tagged("Water", CollisionScript.WaterTag);
        Traffic = Tagged("Traffic", CollisionScript.TrafficTag);

        // The gauge: its frame picture, the inner bar as the first child, the fill picture as the inner bar's child.
        var gauge = GameObject.CreateUI("ParkingBar");
        gauge.AddComponent<Image>();
        var inner = GameObject.CreateUI("Inner", gauge.transform);
        GameObject.CreateUI("Fill", inner.transform).AddComponent<Image>();
        Bar = gauge.AddComponent<ParkingBar>();
        Bar.speed = gaugeSpeed;
        Bar.inner = inner;
        gauge.SetActive(false);
        D.parkingBar = gauge;
    }

    public CollisionScript Rules(GameObject body) => body.GetComponent<CollisionScript>()!;
    public GameObject RotateCam(GameObject owner) => owner.transform.Find(ResultCamera.ChildName)!.gameObject;
    public float InnerScale => Bar.inner.transform.localScale.X;
    public int Sent(string e) => Events.Events.Count(x => x == e);
    public bool ControlsHidden => D.map.transform.localScale == Vector3.Zero && D.controlBt.transform.localScale == Vector3.Zero;

    /// <summary>Makes the player drive, fly or walk with this body: the others go away, as level setup leaves them.</summary>
    public void PlayAs(GameObject body)
    {
        D.mainPlayer = body;
        foreach (var b in new[] { Car, Heli, Dog, Horse }) b.SetActive(b == body);
    }

    private static GameObject PlayerBody(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<Rigidbody>();
        go.AddComponent<CollisionScript>();
        return WithResultCamera(go);
    }

    private static GameObject WithResultCamera(GameObject go)
    {
        var cam = new GameObject(ResultCamera.ChildName);
        cam.transform.SetParent(go.transform, false);
        cam.SetActive(false);
        return go;
    }

    private static GameObject Tagged(string name, string tag) => new(name) { tag = tag };

    private static GameObject Panel(string name)
    {
        var p = new GameObject(name);
        p.transform.localScale = Vector3.Zero;
        p.SetActive(false);
        return p;
    }

    public void Dispose() => Host.Dispose();
}
