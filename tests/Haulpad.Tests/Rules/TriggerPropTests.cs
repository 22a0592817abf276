/*
 * Checks how a triggerscript prop reacts when something enters it, with the reactions chosen by
 * the texts found in the object's own name. Rig builds a headless scene where each reaction leaves
 * a trace, a test calls Enter directly and steps the host, and Seen turns the traces into one
 * string to compare. Game time moves on only when the host is stepped, 0.02 s a frame, so a
 * delayed reaction must be given enough steps before it is read. The last test does without Rig
 * and lets moving colliders set off the trigger.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Rules;
using Haulpad.World;

namespace Haulpad.Tests.Rules;

/// <summary>
/// Every test builds its own rig or host and disposes it, so hidden props and play counts from one
/// case cannot reach the next.
/// </summary>
public class TriggerPropTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(frameTime: 0.02f);
        /// <summary>
        /// These fields are filled inside the Load callback, which the compiler cannot see as
        /// assignment in the constructor, hence the null! start values.
        /// </summary>
        public triggerscript Prop = null!;
        public GameObject Player = null!, Stranger = null!;
        public Rigidbody Bridge = null!;
        public Animator BridgeAnim = null!, Down = null!, Up = null!;

        /// <summary>A trigger object of the given name on a bridge frozen in the air, with every reference the
        /// rules use: hidden effects, two sound sources elsewhere, switched-off animators and hidden fire objects.</summary>
        public Rig(string name, int fireOpeners = 2)
        {
            Host.Load(_ =>
            {
                var bridge = new GameObject("Bridge");
                bridge.transform.position = new Vector3(0, 10, 0);
                Bridge = bridge.AddComponent<Rigidbody>();
                // Kinematic and without gravity, the bridge hangs at height 10 until a rule lets
                // it go, so isKinematic turning false is the trace of the fall.
                Bridge.isKinematic = true;
                Bridge.useGravity = false;
                bridge.AddComponent<BoxCollider>().size = new Vector3(4, 0.2f, 10);

                var trigger = new GameObject(name);
                // The rig hands the prop no reference to the bridge's body; this parent link is
                // what connects the two.
                trigger.transform.SetParent(bridge.transform, false);
                Prop = trigger.AddComponent<triggerscript>();
                Prop.Hitparticle = Hidden("CoinBurst");
                Prop.Hitparticle1 = Hidden("CircleBurst");
                // The sources sit on an object of their own, so hiding the prop does not switch
                // them off along with it.
                var sounds = new GameObject("Sounds");
                Prop.coinAudio = Source(sounds, GameSounds.CoinChime);
                Prop.checkpointClip = Source(sounds, GameSounds.CheckpointChime);

                // The bridge's animator sits on an ancestor of the object named; the planks carry their own.
                var span = Animated("BridgeSpan", out BridgeAnim);
                var deck = new GameObject("Deck");
                deck.transform.SetParent(span.transform, false);
                Prop.bridgeAnimator = deck;
                Prop.downPlank = Animated("DownPlank", out Down);
                Prop.upPlank = Animated("UpPlank", out Up);
                // With fireOpeners at 0 the loop does not run and the list stays empty, the case
                // the empty-list test needs.
                for (int i = 0; i < fireOpeners; i++) Prop.fireOpeners.Add(Hidden($"Fire{i}"));

                Player = new GameObject("Car") { tag = "Player" };
                Stranger = new GameObject("Traffic") { tag = "TrafficCar" };
            });
            Host.Step();
        }

        /// <summary>
        /// Starts inactive, so activeSelf turning true can only come from something that happened
        /// after the set-up.
        /// </summary>
        private static GameObject Hidden(string name)
        {
            var go = new GameObject(name);
            go.SetActive(false);
            return go;
        }

        private static AudioSource Source(GameObject on, AudioClip clip)
        {
            var s = on.AddComponent<AudioSource>();
            s.clip = clip;
            return s;
        }

        /// <summary>
        /// The clip turns the child named Part from 0 to 90 degrees about X over one second, so
        /// elapsed time can be read off as an angle. The animator starts disabled because Seen
        /// takes enabled as the sign that a rule switched it on.
        /// </summary>
        private static GameObject Animated(string name, out Animator animator)
        {
            var go = new GameObject(name);
            var part = new GameObject("Part");
            part.transform.SetParent(go.transform, false);
            animator = go.AddComponent<Animator>();
            animator.AddClip(new AnimationClip("Open", 1f).Rotation("Part", (0, Vector3.Zero), (1, new Vector3(90, 0, 0))));
            animator.enabled = false;
            return go;
        }

        /// <summary>The reactions seen, as words in the order of the rules.</summary>
        public string Seen()
        {
            // The words are added in a fixed order whatever order the reactions happened in, so
            // the string shows which took place and not when.
            var seen = new List<string>();
            if (Prop.coinAudio.playCount > 0) seen.Add("coin");
            if (Prop.Hitparticle.activeSelf) seen.Add("hit");
            if (Prop.checkpointClip.playCount > 0) seen.Add("checkpoint");
            if (Prop.Hitparticle1.activeSelf) seen.Add("hit1");
            if (!Prop.gameObject.activeSelf) seen.Add("hide");
            if (!Bridge.isKinematic) seen.Add("fall");
            if (BridgeAnim.enabled) seen.Add("bridge");
            if (Down.enabled) seen.Add("down");
            if (Up.enabled) seen.Add("up");
            // All is true for an empty list, so without the Count check a prop with no fire
            // openers would be reported as "fire".
            if (Prop.fireOpeners.Count > 0 && Prop.fireOpeners.All(f => f.activeSelf)) seen.Add("fire");
            return string.Join(" ", seen);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Texts are found anywhere in the name and more than one may match: "default Circle" gives the
    /// coin and the checkpoint reactions together, and "GoUpPlank" switches on both planks.
    /// </summary>
    [Theory]
    [InlineData("default", "coin hit hide")]
    [InlineData("Coin_default (12)", "coin hit hide")]
    [InlineData("Circle", "checkpoint hit1 hide")]
    [InlineData("Circle (3)", "checkpoint hit1 hide")]   // a numbered copy is still a circle
    [InlineData("circle", "")]                           // the test is case-sensitive
    [InlineData("default Circle", "coin hit checkpoint hit1 hide")]
    [InlineData("bridge_stick-triiger", "fall")]
    [InlineData("bridgeAnimator", "bridge")]
    [InlineData("GoDownPlank", "down")]
    [InlineData("GoUpPlank", "down up")]
    [InlineData("OffsetTrue", "hide")]
    [InlineData("OffsetFalse", "hide")]
    [InlineData("fireopener", "fire")]
    [InlineData("Circle fireopener", "checkpoint hit1 hide fire")] // hiding first does not stop the later rules
    [InlineData("Tree", "")]
    public void A_player_entering_reacts_by_every_text_in_the_objects_name(string name, string expected)
    {
        using var rig = new Rig(name);
        rig.Prop.Enter(rig.Player);
        // Long enough for the bridge, which is let go 0.2 s after the entry; the other reactions
        // are read at the same moment.
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(expected, rig.Seen());
    }

    /// <summary>
    /// One name carries the texts of nearly all the reactions, so a single entry by the wrong body
    /// would show up whichever rule forgot to look at the tag.
    /// </summary>
    [Theory]
    [InlineData("default Circle bridge_stick-triiger bridgeAnimator GoUpPlank OffsetTrue fireopener")]
    public void A_body_that_is_not_a_player_changes_nothing(string name)
    {
        using var rig = new Rig(name);
        rig.Prop.Enter(rig.Stranger);
        rig.Host.StepSeconds(0.5f);
        Assert.Equal("", rig.Seen());
        Assert.True(rig.Prop.gameObject.activeSelf);
    }

    [Fact]
    public void The_bridge_falls_a_fifth_of_a_second_after_the_stick_trigger()
    {
        using var rig = new Rig("bridge_stick-triiger");
        rig.Prop.Enter(rig.Player);
        // Nine frames of 0.02 s, just short of the 0.2 s delay. The two further frames below bring
        // the total to 0.22 s, just past it.
        rig.Host.StepSeconds(0.18f);
        Assert.True(rig.Bridge.isKinematic);
        Assert.Equal(10f, rig.Bridge.position.Y, 4);

        rig.Host.StepSeconds(0.04f);
        Assert.False(rig.Bridge.isKinematic);
        Assert.True(rig.Bridge.useGravity);
        rig.Host.StepSeconds(0.5f);
        // At 9.81 m/s² half a second of free fall covers about 1.2 m, so the bridge should be well
        // under 9 after starting at 10.
        Assert.True(rig.Bridge.position.Y < 9f);
    }

    [Fact]
    public void A_switched_on_animator_plays_its_clip()
    {
        using var rig = new Rig("GoUpPlank");
        rig.Prop.Enter(rig.Player);
        rig.Host.StepSeconds(0.5f);
        Assert.True(rig.Up.IsPlaying("Open"));
        var part = rig.Up.transform.Find("Part")!;
        // Half of the one-second clip has played, so the part stands halfway to 90 degrees;
        // precision 0 compares whole degrees and leaves room for a frame's difference.
        Assert.Equal(45f, MathEx.Angle(Quaternion.Identity, part.localRotation), 0);
    }

    [Fact]
    public void An_empty_fire_opener_list_does_nothing()
    {
        using var rig = new Rig("fireopener", fireOpeners: 0);
        rig.Prop.Enter(rig.Player);
        rig.Host.Step();
        Assert.Equal("", rig.Seen());
    }

    [Fact]
    public void A_coin_is_taken_by_a_player_body_driving_through_it_and_not_by_another()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        triggerscript coin = null!;
        AudioSource chime = null!;
        GameObject burst = null!;
        // Starts at z = -6 and, at 10 units a second, ends near z = 4 after one second, right
        // through the coin at z = 0. Gravity is off so that the body stays at the coin's height.
        Rigidbody Mover(string name, string tag, float x)
        {
            var go = new GameObject(name) { tag = tag };
            go.transform.position = new Vector3(x, 1, -6);
            go.AddComponent<BoxCollider>().size = Vector3.One;
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            return rb;
        }
        Rigidbody player, other = null!;
        host.Load(_ =>
        {
            var c = new GameObject("Coin_default");
            c.transform.position = new Vector3(0, 1, 0);
            var box = c.AddComponent<BoxCollider>();
            // Ten units wide, the box reaches from x = -5 to 5 and covers both lanes, x = 3 for
            // the traffic and x = -3 for the player.
            box.size = new Vector3(10, 2, 1);
            box.isTrigger = true;
            coin = c.AddComponent<triggerscript>();
            burst = new GameObject("Burst");
            burst.SetActive(false);
            coin.Hitparticle = burst;
            chime = new GameObject("Sounds").AddComponent<AudioSource>();
            chime.clip = GameSounds.CoinChime;
            coin.coinAudio = chime;
            other = Mover("Traffic", "TrafficCar", 3);
        });
        host.Step();
        other.velocity = new Vector3(0, 0, 10);
        host.StepSeconds(1f);
        Assert.True(coin.gameObject.activeSelf);   // passed through untouched

        // The player's body is made only after the first pass, so the coin surviving until then
        // says something about the other body alone.
        player = Mover("Car", "Player", -3);
        host.Step();
        player.velocity = new Vector3(0, 0, 10);
        host.StepSeconds(1f);

        Assert.False(coin.gameObject.activeSelf);
        Assert.True(burst.activeSelf);
        Assert.Equal(1, chime.playCount);
    }
}
