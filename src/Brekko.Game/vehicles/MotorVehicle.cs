using System.Collections;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Physics;
using Brekko.Net.Client;

namespace Brekko.Game.vehicles;

/// <summary>
/// A vehicle on a physics body that burns and blows up: cars, helicopters and planes. Each copy notices in its
/// frame when the view changed hands without a call here (a player left), and the crash runs alike on every
/// client: the engine stops, a frame later the wreck shows its explosion and its owner throws it about, and a
/// while later the owner removes it.
/// </summary>
public abstract class MotorVehicle : Vehicle
{
    [NonSerialized] public PhysicsBody? rb;
    /// <summary>Where the fire and the explosion show.</summary>
    public Transform? FumePivot;
    /// <summary>The heavy-damage fire (a child effect of the template).</summary>
    public SceneObject? Fire;
    /// <summary>The explosion effect, shown at the crash.</summary>
    public SceneObject? Explosion;
    public AudioSource? crashAudio;
    /// <summary>The body is simulated on this client.</summary>
    [NonSerialized] public bool physicsOn;

    /// <summary>Seconds from the explosion until the owner removes the wreck.</summary>
    protected abstract float WreckSeconds { get; }

    protected override void OnCreate()
    {
        base.OnCreate();
        rb = GetComponent<PhysicsBody>();
    }

    protected override void OnUpdate() => FollowOwnership();

    /// <summary>Runs the owner transfer when this copy's view changed hands since the last frame.</summary>
    protected void FollowOwnership()
    {
        var mine = IsMine;
        if (isClone != mine) return;
        isClone = !mine;
        OnOwnerTransfer(!mine);
    }

    // ---- hit points and the crash ----

    public override void CreateHighlyDamagedFX()
    {
        if (Fire != null && !Fire.ActiveSelf) Fire.SetActive(true);
    }

    public override void CreateCrashFX()
    {
        if (Fire != null) Fire.SetActive(false);
        if (Explosion != null) Explosion.SetActive(true);
        if (crashAudio != null && crashAudio) crashAudio.Play();
    }

    protected override void OnHitPointsGone()
    {
        if (crashed) return;
        StartRoutine(nameof(OnCrash));
    }

    private IEnumerator OnCrash()
    {
        VehicleCrashed();
        OnCrashStarted();
        yield return null;
        CreateCrashFX();
        OnWreckShown();
        if (IsMine) AddCrashPhysics();
        yield return new WaitSeconds(WreckSeconds);
        if (IsMine && view != null) Online.Destroy(view);
    }

    /// <summary>The crash's first frame on every client, after the crew stood up: the engine stops.</summary>
    protected virtual void OnCrashStarted() { }

    /// <summary>Right after the crash effects showed, on every client.</summary>
    protected virtual void OnWreckShown() { }

    /// <summary>The wreck's physics, on the owner only.</summary>
    public abstract void AddCrashPhysics();

    /// <summary>Starts a looping sound unless it plays already, or stops it; an absent sound is skipped.</summary>
    protected static void Loop(AudioSource? sound, bool on)
    {
        if (sound == null || !sound) return;
        if (!on)
        {
            sound.Stop();
            return;
        }
        sound.loop = true;
        if (!sound.IsPlaying) sound.Play();
    }
}
