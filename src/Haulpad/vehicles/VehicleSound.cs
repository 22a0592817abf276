using Haulpad.Engine;
using Haulpad.World;

namespace Haulpad.Vehicles;

/// <summary>The engine of a driven vehicle: a hum that plays while the driver has it, its pitch rising with speed and
/// a little with the throttle. Silent while the body rests frozen.</summary>
public sealed class VehicleSound : Component
{
    public float volume = 0.55f;
    private AudioSource? source;
    private VehicleController? car;
    private Rigidbody? body;
    private float pitch = 0.75f;

    protected override void Start()
    {
        car = GetComponent<VehicleController>();
        body = GetComponent<Rigidbody>();
        source = gameObject.AddComponent<AudioSource>();
        source.clip = GameSounds.EngineHum;
        source.loop = true;
        source.volume = volume;
    }

    protected override void Update()
    {
        if (car == null || source == null) return;
        bool running = car.canControl && body is { isKinematic: false };
        if (!running)
        {
            if (source.isPlaying) source.Stop();
            return;
        }
        float want = GameSounds.EnginePitch(car.speed) + 0.15f * car.input.throttle;
        pitch = Mathf.Lerp(pitch, want, Mathf.Clamp01(6f * Time.deltaTime));
        source.pitch = pitch;
        if (!source.isPlaying) source.Play();
    }
}
