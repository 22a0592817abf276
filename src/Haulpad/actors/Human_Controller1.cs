using System.Collections;
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Settings;

namespace Haulpad.Actors;

/// <summary>
/// Walks a figure with the clips "Walk", "Run", "Idle", "Kick" and "Up" under the on-screen joystick: forward at a
/// walk or a run, backward at a walk, turning on the spot, with a looping footstep sound. A kick and a get-up play
/// their sound once and fall back to "Idle" after a fixed time. Moves in the physics step; speeds per scaled second.
/// </summary>
public sealed class Human_Controller1 : Component, IOnFootCharacter
{
    public const float RunFactor = 1.8f;
    public const float WalkAxisLimit = 0.5f;
    public const double TurnThreshold = 0.8;
    public const float FadeSeconds = 0.3f;
    public const float KickSeconds = 1f;
    public const float GetUpSeconds = 2.7f;
    /// <summary>The player's kick is followed by a get-up just after the kick's own return to idle.</summary>
    public const float GetUpAfterKick = KickSeconds + 0.1f;
    public const float FootstepPitch = 0.5f;

    /// <summary>Units per second at a walk.</summary>
    public float moveSpeed = 2f;
    /// <summary>Degrees per second.</summary>
    public float turnSpeed = 90f;
    // Forced inputs; note that `right` turns left and `left` turns right.
    public bool forward, backward, left, right;
    public bool stop;
    public float axis;
    public int countgifts;
    public Engine.Animation Person = null!;
    public Rigidbody rb = null!;
    public AudioSource _audiosource = null!;
    public bool checksound;
    public AudioClip? walk, _up, kick;

    // On waking rather than at the first frame, so `up` from a button pressed in the frame the body appears finds them.
    protected override void Awake()
    {
        Person = GetComponent<Engine.Animation>()!;
        rb = GetComponent<Rigidbody>()!;
        _audiosource = GetComponent<AudioSource>()!;
    }

    /// <summary>The keys of the last step asked for a move or a turn (so letting them all go stands the figure idle).</summary>
    private bool keysMoving;

    /// <summary>The stick's share ("Vertical", "Horizontal") plus the keys through the bindings: forward walks, with
    /// Run held it runs; back walks back; turning keys turn while held. Nothing before the start, while paused or
    /// after the end.</summary>
    private (float V, double H) PlayerAxes(InputState input)
    {
        if (!VL17GamePlay.PlayerInputAllowed) { keysMoving = false; return (0f, 0.0); }
        var keys = Bindings.Current;
        float keyV = keys.Held(input, GameAction.WalkForward) ? (keys.Held(input, GameAction.Run) ? 1f : WalkAxisLimit) : 0f;
        if (keys.Held(input, GameAction.WalkBack)) keyV = -1f;
        float keyH = keys.Axis(input, GameAction.TurnRight, GameAction.TurnLeft);
        bool moving = keyV != 0f || keyH != 0f;
        // All keys let go: stand idle with the footsteps silenced, as the director's PlayIdle does for the stick.
        if (keysMoving && !moving) up();
        keysMoving = moving;
        if (keys.Down(input, GameAction.Kick)) KickAndRecover();
        // Unsmoothed, so the figure stops on the step the stick is let go. The raw axes' own keys are left out:
        // the bindings above say what a key does.
        float v = Math.Clamp(input.GetVirtualAxis("Vertical") + Stick(input.GetPadAxis(GamepadAxis.LeftY)) + keyV, -1f, 1f);
        double h = Math.Clamp(input.GetVirtualAxis("Horizontal") + Stick(input.GetPadAxis(GamepadAxis.LeftX)) + keyH, -1f, 1f);
        return (v, h);
    }

    private static float Stick(float v) => MathF.Abs(v) < 0.15f ? 0f : v;

    /// <summary>The player's kick: the kick, then the get-up once it is over.</summary>
    public void KickAndRecover()
    {
        Kick();
        Invoke(_downstate, GetUpAfterKick);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.deltaTime;
        var input = Runtime.Current.Input;
        var (v, h) = PlayerAxes(input);

        if (v < 0 || backward)
        {
            Walk(-transform.forward * moveSpeed * dt, dt);
            Person.CrossFade("Walk", FadeSeconds);
            _audiosource.enabled = true;
            _audiosource.clip = walk;
            _audiosource.pitch = FootstepPitch;
            _audiosource.loop = true;
        }
        else if ((v > 0 && v <= WalkAxisLimit) || forward)
        {
            Walk(transform.forward * moveSpeed * dt, dt);
            Footsteps();
            axis = MathF.Min(v, WalkAxisLimit);
            Person.CrossFade("Walk", FadeSeconds);
        }
        else if (v > WalkAxisLimit)
        {
            Walk(transform.forward * moveSpeed * RunFactor * dt, dt);
            Footsteps();
            Person.CrossFade("Run", FadeSeconds);
        }

        if (h < -TurnThreshold || right)
        {
            Turn(turnSpeed * dt); // positive yaw is a left turn in this frame
            Person.CrossFade("Walk", FadeSeconds);
        }
        else if (h > TurnThreshold || left)
        {
            Turn(-turnSpeed * dt);
            Person.CrossFade("Walk", FadeSeconds);
        }
    }

    /// <summary>Highest step a walker climbs onto in one stride (a ramp's foot, a kerb), in metres.</summary>
    public const float StepUp = 0.6f;
    /// <summary>How fast a walker that walked off an edge drops, in metres per second.</summary>
    public const float DropSpeed = 9f;

    /// <summary>
    /// Moves the figure by <paramref name="delta"/> on the ground plane. A walker that moves as a kinematic body has no
    /// gravity to follow the ground with, so it feels for the ground under its next step: it walks up a ramp onto a deck,
    /// down again, and off a quay's edge it drops (into the water).
    /// </summary>
    private void Walk(Vector3 delta, float dt)
    {
        var next = rb.position + delta;
        if (rb.isKinematic)
        {
            var from = next + new Vector3(0, StepUp, 0);
            if (Physics.Raycast(from, -Vector3.UnitY, out var hit, 50f, rb))
            {
                float ground = hit.point.Y;
                next.Y = ground >= next.Y ? ground : MathF.Max(ground, next.Y - DropSpeed * dt);
            }
            // Nothing at all below (a test's empty space): keep the height.
        }
        rb.MovePosition(next);
    }

    // Keeps the figure upright whatever the physics did to it.
    protected override void Update()
    {
        var e = transform.eulerAngles;
        if (e.X != 0f || e.Z != 0f) transform.eulerAngles = new Vector3(0f, e.Y, 0f);
    }

    private void Turn(float degrees) => transform.Rotate(Vector3.UnitY, degrees, Space.Self);

    private void Footsteps()
    {
        _audiosource.enabled = true;
        _audiosource.clip = walk;
        if (checksound)
        {
            checksound = false;
            _audiosource.Play();
        }
        _audiosource.pitch = FootstepPitch;
        _audiosource.loop = true;
    }

    public void up()
    {
        Person.CrossFade("Idle", FadeSeconds);
        _audiosource.enabled = false;
    }

    public void Kick()
    {
        Person.CrossFade("Kick", FadeSeconds);
        checksound = true;
        _audiosource.enabled = true;
        _audiosource.clip = kick;
        _audiosource.pitch = 1f;
        _audiosource.PlayOneShot(kick);
        _audiosource.loop = false;
        StartCoroutine(wait1());
    }

    public void _downstate()
    {
        Person.CrossFade("Up", FadeSeconds);
        _audiosource.Stop();
        Debug.Log("work");
        _audiosource.enabled = true;
        _audiosource.clip = _up;
        _audiosource.pitch = 1f;
        _audiosource.PlayOneShot(_up);
        _audiosource.loop = false;
        checksound = true;
        StartCoroutine(wait());
    }

    private IEnumerator wait1()
    {
        yield return new WaitForSeconds(KickSeconds);
        _audiosource.enabled = false;
        Person.CrossFade("Idle", FadeSeconds);
    }

    private IEnumerator wait()
    {
        yield return new WaitForSeconds(GetUpSeconds);
        Person.CrossFade("Idle", FadeSeconds);
        _audiosource.enabled = false;
    }
}
