using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Physics;
using Brekko.Engine.Rendering;
using Brekko.Net.Views;

namespace Brekko.Game.vehicles;

/// <summary>A vehicle's boost: effects on every client, and on the vehicle's owner a push forward over a few seconds.</summary>
public sealed class VehBooster : Behaviour
{
    public AudioSource? boosterAudio;
    public ParticleEmitter?[] boostFXs = [];
    /// <summary>Forward speed added in total over one boost; 0 or less hides the boost control.</summary>
    public float maxSpeed = 30f;
    /// <summary>Seconds over which the speed is added.</summary>
    public float duration = 2f;
    public PhysicsBody? vehRB;
    [NonSerialized] public Routine? crt;

    public void StartBoosting()
    {
        vehRB ??= GetComponentInParent<PhysicsBody>();
        FX(true);
        var owner = vehRB?.GetComponent<NetworkView>();
        if (vehRB == null || owner == null || !owner.IsMine) return;
        if (crt != null) StopRoutine(crt);
        crt = StartRoutine(StartBoostingCrt());
    }

    private IEnumerator StartBoostingCrt()
    {
        var t = duration;
        while (t > 0f)
        {
            var dt = Time.Delta;
            t -= dt;
            if (vehRB != null && vehRB && duration > 0f)
                vehRB.Velocity += vehRB.Transform.Forward * (dt / duration * maxSpeed);
            yield return null;
        }
        crt = null;
        FX(false);
    }

    public void StopBoosting()
    {
        FX(false);
        if (crt != null) StopRoutine(crt);
        crt = null;
    }

    public void FX(bool play)
    {
        foreach (var fx in boostFXs)
        {
            if (fx == null || !fx) continue;
            if (play) fx.Play();
            else fx.Stop();
        }
        if (boosterAudio == null || !boosterAudio) return;
        if (play) boosterAudio.Play();
        else boosterAudio.Stop();
    }
}
