using System.Diagnostics.CodeAnalysis;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;

namespace Haulpad.Rules;

/// <summary>
/// What the player's body touches, turned into outcomes: water and traffic fail the level, the helicopter or an
/// animal entering the finish zone completes it, and a driven vehicle staying in the zone brings up the parking
/// gauge. It reads no flags, so it acts in every state of the level (after a completion too).
/// </summary>
public sealed class CollisionScript : Component
{
    public const string WaterTag = "Water";
    public const string FinishTag = "Finish";
    public const string TrafficTag = "TrafficCar";

    protected override void OnTriggerEnter(Collider other) => TriggerEnter(other.gameObject);
    protected override void OnTriggerStay(Collider other) => TriggerStay(other.gameObject);
    protected override void OnTriggerExit(Collider other) => TriggerExit();
    protected override void OnCollisionEnter(Collision collision) => CollisionEnter(collision.gameObject);

    // The hooks forward here so the rules can be driven without a physics world.
    internal void TriggerEnter(GameObject other)
    {
        if (other.CompareTag(WaterTag)) { Splash(); Fail(FailCause.Water); return; }
        if (other.CompareTag(FinishTag) && FliesOrWalks(out var d)) Finish(d);
    }

    internal void TriggerStay(GameObject other)
    {
        if (!other.CompareTag(FinishTag) || FliesOrWalks(out var d) || d == null) return;
        // Shown again only after a hide: the gauge starts from empty each time it is shown.
        if (EngineObject.Alive(d.parkingBar) && !d.parkingBar.activeSelf) d.parkingBar.SetActive(true);
    }

    /// <summary>Any trigger left, not only the zone: the gauge's progress is lost either way.</summary>
    internal void TriggerExit()
    {
        var d = VL17GamePlay.Current;
        if (d != null && EngineObject.Alive(d.parkingBar)) d.parkingBar.SetActive(false);
    }

    internal void CollisionEnter(GameObject other)
    {
        if (other.CompareTag(TrafficTag)) Fail(FailCause.Traffic);
    }

    public void CallLevelComplete() => VL17GamePlay.Current?.LevelComplete();

    // The cause is kept on the director before the flag and the call, so the game-over panel can say what happened.
    private static void Fail(FailCause cause)
    {
        if (VL17GamePlay.Current is { } d) d.failCause = cause;
        Manager.Instance.gameOver = true;
        VL17GamePlay.Current?.GameOver();
    }

    /// <summary>A splash where the body met the water, from a source of its own that no listener pause silences first.</summary>
    private void Splash()
    {
        var source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        source.enabled = true;
        source.PlayOneShot(Haulpad.World.GameSounds.Splash);
    }

    /// <summary>Whether this body is the director's helicopter or one of its animals; those finish on entry.</summary>
    private bool FliesOrWalks([NotNullWhen(true)] out VL17GamePlay? d)
    {
        d = VL17GamePlay.Current;
        if (d == null) return false;
        var self = gameObject;
        return self == d.heli || self == d.animal1 || self == d.animal2;
    }

    // No completed-once guard: each entry runs it again and schedules another result call.
    private void Finish(VL17GamePlay d)
    {
        Manager.Instance.levelComplete = true;
        if (EngineObject.Alive(d.heliCam)) d.heliCam.SetActive(false);
        ResultCamera.Show(d.mainPlayer);
        Invoke(CallLevelComplete, ResultCamera.ResultDelay);
        d.HideControlles();
    }
}
