using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;

namespace Haulpad.Rules;

/// <summary>
/// The parking gauge: fills from empty at <see cref="speed"/> per second while its object is shown, starts again
/// from empty each time it is shown, and when full freezes the vehicle, switches to the result camera, hides the
/// controls and asks for the result panel six seconds later. The collision rules show and hide it; it reads no
/// flags, so it fills on behind a pause or a failure.
/// </summary>
public sealed class ParkingBar : Component
{
    /// <summary>Gauge units per second (0 to 1 is the whole bar), scaled time.</summary>
    public float speed = 0.5f;
    public float fill;
    /// <summary>The inner bar, grown along its width by its local scale.</summary>
    public GameObject inner = null!;
    /// <summary>The gauge has completed; it never moves again in this scene.</summary>
    public bool once;

    protected override void OnEnable()
    {
        fill = 0f;
        ScaleInner(0f);
    }

    protected override void Start() => once = false;

    protected override void Update()
    {
        if (once) return;
        // Tested before the increase: the frame that reaches 1 shows what it reached, completion comes a frame later.
        if (fill >= 1f)
        {
            fill = 1f;
            ScaleInner(1f);
            once = true;
            if (VL17GamePlay.Current?.mainPlayer is { } player && player.GetComponent<Rigidbody>() is { } body)
                body.isKinematic = true;
            CheckForComplete();
            return;
        }
        fill += speed * Time.deltaTime;
        ScaleInner(fill);
    }

    public void CheckForComplete()
    {
        Manager.Instance.levelComplete = true;
        var d = VL17GamePlay.Current;
        if (d != null)
        {
            if (EngineObject.Alive(d.mCam)) d.mCam.SetActive(false);
            ResultCamera.Show(ResultCameraOwner(d, PlayerPrefs.GetInt(ProgressKeys.Mode)));
            Invoke(CallLevelComplete, ResultCamera.ResultDelay);
            d.HideControlles();
        }
        // The object stays shown; only its pictures go, so the gauge simply disappears.
        if (GetComponent<Image>() is { } frame) frame.enabled = false;
        if (transform.childCount > 0 && transform.GetChild(0) is { childCount: > 0 } first
            && first.GetChild(0).GetComponent<Image>() is { } bar)
            bar.enabled = false;
    }

    public void CallLevelComplete() => VL17GamePlay.Current?.LevelComplete();

    /// <summary>Whose "RotateCam" shows the finish: the loaded transport in the loading levels, the vehicle otherwise.
    /// In modes 3 and 5 those levels load the big truck instead, and the vehicle itself is shown.</summary>
    internal static GameObject ResultCameraOwner(VL17GamePlay d, int mode) => d.currentLevel switch
    {
        1 or 2 or 7 or 8 => mode is 3 or 5 ? d.mainPlayer : d.dummyTruck,
        4 or 5 => d.dummyHeli,
        _ => d.mainPlayer,
    };

    private void ScaleInner(float x)
    {
        if (EngineObject.Alive(inner)) inner.transform.localScale = new Vector3(x, 1f, 1f);
    }
}
