using Haulpad.Engine;

namespace Haulpad.Rules;

/// <summary>
/// A trigger volume of the level's dressing that reacts when a "Player" body enters it, by the name of its own
/// object: coins and circles are taken, bridges and planks start moving or fall, markers hide themselves, fire
/// openers show further objects. Names are tested as case-sensitive substrings, all of them, in a fixed order, so
/// one name can carry several reactions. Nothing here touches the level's outcome.
/// </summary>
#pragma warning disable CS8981 // the name is the scene's, kept as it stands
public sealed class triggerscript : Component
#pragma warning restore CS8981
{
    public const string PlayerTag = "Player";
    /// <summary>Scaled seconds between entering the stick trigger and the bridge dropping.</summary>
    public const float BridgeDelay = 0.2f;

    public GameObject bridgeAnimator = null!;
    public GameObject downPlank = null!;
    public GameObject upPlank = null!;
    public GameObject Hitparticle = null!;
    public GameObject Hitparticle1 = null!;
    public AudioSource checkpointClip = null!;
    public AudioSource coinAudio = null!;
    public List<GameObject> fireOpeners = new();

    protected override void OnTriggerEnter(Collider other) => Enter(BodyOf(other));

    /// <summary>The object a collider that came in belongs to: the body it rides on (a vehicle's colliders sit on its
    /// chassis and cabin, the tag on the vehicle), or its own object when it rides on none.</summary>
    public static GameObject BodyOf(Collider other) => other.attachedRigidbody is { } body ? body.gameObject : other.gameObject;

    // The hook forwards here so the rules can be driven without a physics world.
    internal void Enter(GameObject other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        string n = gameObject.name;
        // Each test is made whatever the earlier ones did, even after hiding this object.
        if (Has(n, "default"))
        {
            coinAudio.Play();
            Hitparticle.SetActive(true);
            gameObject.SetActive(false);
        }
        if (Has(n, "Circle"))
        {
            checkpointClip.Play();
            Hitparticle1.SetActive(true);
            gameObject.SetActive(false);
        }
        if (Has(n, "bridge_stick-triiger")) Invoke(bridgeRigidBody1, BridgeDelay);
        if (Has(n, "bridgeAnimator")) SwitchOn(bridgeAnimator);
        if (Has(n, "GoDownPlank")) SwitchOn(downPlank);
        if (Has(n, "GoUpPlank"))
        {
            SwitchOn(downPlank);
            SwitchOn(upPlank);
        }
        if (Has(n, "OffsetTrue")) gameObject.SetActive(false);
        if (Has(n, "OffsetFalse")) gameObject.SetActive(false);
        if (Has(n, "fireopener"))
            foreach (var o in fireOpeners) o.SetActive(true);
    }

    /// <summary>Lets the bridge fall under physics.</summary>
    public void bridgeRigidBody1()
    {
        var rb = GetComponentInParent<Rigidbody>()!;
        rb.useGravity = true;
        rb.isKinematic = false;
    }

    private static bool Has(string name, string text) => name.Contains(text, StringComparison.Ordinal);

    private static void SwitchOn(GameObject o) => o.GetComponentInParent<Animator>()!.enabled = true;
}
