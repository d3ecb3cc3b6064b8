using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Maths;

namespace Brekko.Game.vehicles;

/// <summary>
/// The wheels of a car's copy that the package does not drive: it steers the front wheels and spins all of
/// them from the stream's steering and moving bytes, and plays the engine loop. It runs only while the
/// car's physics is off.
/// </summary>
public sealed class CarCloneAssist : Behaviour
{
    /// <summary>Seconds of standing straight after which the wheels stop being updated.</summary>
    public const float IdleAfter = 0.5f;
    public const float SteerDegrees = 32f;
    public const float SpinDegreesPerSecond = 900f;

    /// <summary>Moving byte of the last sample (0 or 1).</summary>
    [NonSerialized] public float speed;
    /// <summary>Steering of the last sample, -1..1.</summary>
    [NonSerialized] public float steer;
    /// <summary>The wheel models under the front and back pivots (the package's wheel nodes).</summary>
    public Transform[] FrontWheelBodyes = [];
    public Transform[] BackWheelBodies = [];
    public AudioSource? engineAudioSource;
    /// <summary>Height reference of the wheels and the under-box.</summary>
    public Transform? wheelPivot;
    public CarController? car;
    [NonSerialized] public float act = IdleAfter;
    private float spin;

    protected override void OnCreate() => car ??= GetComponent<CarController>();

    protected override void OnStart()
    {
        if (engineAudioSource == null || !engineAudioSource) return;
        engineAudioSource.loop = true;
        engineAudioSource.spatialBlend = 1f;
        engineAudioSource.maxDistance = 12f;
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        if (speed < 0.1f && MathF.Abs(steer) < 0.01f)
        {
            act -= dt;
            if (act < 0f) return;
        }
        else
        {
            act = IdleAfter;
        }
        if (car != null && car.IsMine) return;
        UpdateWheels(dt);
    }

    private void UpdateWheels(float dt)
    {
        spin = Mathx.Repeat360(spin + speed * dt * SpinDegreesPerSecond);
        var yaw = steer * SteerDegrees;
        for (var i = 0; i < FrontWheelBodyes.Length; i++)
            if (FrontWheelBodyes[i] != null) FrontWheelBodyes[i].LocalRotation = Quat.Euler(spin, yaw, 0f);
        for (var i = 0; i < BackWheelBodies.Length; i++)
            if (BackWheelBodies[i] != null) BackWheelBodies[i].LocalRotation = Quat.Euler(spin, 0f, 0f);
    }

    /// <summary>The package's wheels take over when physics comes on; the clone wheels run while it is off.</summary>
    public void OnPhysicsToggle(bool enabled)
    {
        Enabled = !enabled;
        if (!enabled) return;
        for (var i = 0; i < FrontWheelBodyes.Length; i++)
            if (FrontWheelBodyes[i] != null) FrontWheelBodyes[i].LocalRotation = Quaternion.Identity;
        for (var i = 0; i < BackWheelBodies.Length; i++)
            if (BackWheelBodies[i] != null) BackWheelBodies[i].LocalRotation = Quaternion.Identity;
    }

    public void StopEngineSound(bool stop)
    {
        if (engineAudioSource == null || !engineAudioSource) return;
        if (stop) engineAudioSource.Stop();
        else if (!engineAudioSource.IsPlaying) engineAudioSource.Play();
    }
}
