/*
 * Runs a companion whose decisions are made on one client and shown on the rest. Each late update
 * there first compares the enemy's distance with the attack reach, then walks towards the master.
 * Changes of state go out as network calls to all clients, which set the animation, isAttacking
 * and hp. An enemy comes from the master's damage event, and the hit itself lands when the attack
 * clip's event reaches DamageTarget through GuardAnimEvents. Incoming damage runs from ApplyDamage
 * to DamageRPC on the controlling client and back to everyone as UpdateHP, which at zero or below
 * starts the death and the delayed removal.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Animation;
using Brekko.Engine.Audio;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.modes.bodyguard;

/// <summary>
/// A companion that follows its player's character and strikes whoever hurts that character from close by.
/// It belongs to its player's client (created there over the network), which alone moves it, picks its enemy,
/// deals its hits and keeps its hit points; the others see its animations and the hit points it sends.
/// </summary>
public sealed class Bodyguard : Behaviour, IDestroyable
{
    /// <summary>The largest damage one call may carry.</summary>
    public const float MaxDamagePerCall = 5000f;

    [NonSerialized] public NetworkView? myEnemy;
    [NonSerialized] public CharacterMotor? myOwner;
    public float hp = 200f;
    public Animator? animator;
    public float damagePerAttack = 15f;
    public float attackDist = 2f;
    [NonSerialized] public bool isAttacking;
    public AudioSource? hitAudio;
    public float minDistToOwner = 2.1f;
    public float speed = 8f;
    public CharacterMover? characterController;
    [NonSerialized] public float lastChTime1;
    [NonSerialized] public bool isChasingOwner;

    private NetworkView? view;
    private bool subscribed;
    private bool destroying;

    /// <summary>
    /// Without a view or outside a room there is no other client to decide, so the local one does.
    /// </summary>
    public bool IsMine => view == null || !Online.InRoom || view.IsMine;

    protected override void OnCreate()
    {
        view = GetComponent<NetworkView>();
        animator ??= GetComponent<Animator>() ?? SceneObject.GetComponentInChildren<Animator>();
        characterController ??= GetComponent<CharacterMover>();
    }

    protected override void OnStart()
    {
        animator?.Play("Idle");
        // Created over the network by its player's client: that player's character is its master on every client.
        if (myOwner == null && view != null && GameController.instance is { } hub && hub)
            foreach (var p in hub.Players)
                if (p && p.View != null && p.View.OwnerActor == view.OwnerActor) { SetOwner(p); break; }
        // Only the deciding client listens for the master's damage, so myEnemy is set there and
        // the others do not pick enemies of their own.
        if (myOwner != null && IsMine && !subscribed)
        {
            subscribed = true;
            myOwner.DamagedBySomeone += OnMyOwnerDamaged;
            myOwner.MyBodyguard = this;
        }
    }

    protected override void OnDestroyed()
    {
        if (subscribed && myOwner != null) myOwner.DamagedBySomeone -= OnMyOwnerDamaged;
        // The link is cleared only while it still points here, so a newer bodyguard's link
        // survives this one's removal.
        if (myOwner != null && ReferenceEquals(myOwner.MyBodyguard, this)) myOwner.MyBodyguard = null;
    }

    public void SetOwner(CharacterMotor owner) => myOwner = owner;

    protected override void OnLateUpdate()
    {
        if (!IsMine) return;
        CheckAttack();
        KeepDistToOwner();
    }

    public void KeepDistToOwner()
    {
        if (hp <= 0f || myOwner == null || !myOwner) return;
        var to = myOwner.Transform.Position - Transform.Position;
        if (to.LengthSquared() < minDistToOwner * minDistToOwner)
        {
            // lastChTime1 is renewed on every moving frame, so Idle starts only after more than a
            // second of standing close. This keeps the clips from flickering when the master
            // hovers around the minimum distance.
            if (Time.Now - lastChTime1 > 1f && isChasingOwner)
            {
                view?.Rpc(nameof(SyncAnimIdle), CallTarget.All);
                isChasingOwner = false;
            }
            return;
        }
        // Turning uses the level direction only, so the body stays upright. A master almost
        // straight above or below leaves no direction to normalize, and the rotation is kept.
        var flat = new Vector3(to.X, 0f, to.Z);
        if (flat.LengthSquared() > 1e-6f) Transform.Rotation = Quat.LookRotation(Vector3.Normalize(flat));
        var dir = Vector3.Normalize(to);
        // The fallback moves on the level but takes its direction from the full one, so height
        // differences slow it: an offset of (3, 4, 0) gives 0.6 of the speed along X.
        if (characterController != null && characterController.Enabled) characterController.SimpleMove(dir * speed);
        else Transform.Position += new Vector3(dir.X, 0f, dir.Z) * speed * Time.Delta;
        // Tested before the flag is set below, so the Run call goes out once per chase and not
        // every frame.
        if (!isChasingOwner) view?.Rpc(nameof(SyncAnimRun), CallTarget.All);
        lastChTime1 = Time.Now;
        isChasingOwner = true;
    }

    [NetCall(From.Owner)]
    public void SyncAnimRun() => animator?.Play("Run");

    [NetCall(From.Owner)]
    public void SyncAnimIdle() => animator?.CrossFade("Idle", 0.3f);

    /// <summary>Its master was hurt: an attacker within 15 units becomes its enemy; sources without a view are ignored.</summary>
    public void OnMyOwnerDamaged(CharacterMotor sender, int frommWhomViewId)
    {
        if (frommWhomViewId <= 0 || Online.FindView(frommWhomViewId) is not { } v || !v || myOwner == null) return;
        // The 225 is 15 squared, measured from the attacker to the master, not to the bodyguard. A
        // later attacker in range replaces the earlier one; one out of range leaves the enemy as
        // it was.
        if (Vector3.DistanceSquared(v.Transform.Position, myOwner.Transform.Position) < 225f) myEnemy = v;
    }

    /// <summary>
    /// Nothing here walks to the enemy: movement follows the master alone, so an attack begins when
    /// the enemy comes within reach. Calls are sent only when reach and isAttacking disagree, which
    /// avoids one per frame.
    /// </summary>
    public void CheckAttack()
    {
        if (myEnemy == null || !myEnemy || hp <= 0f) return;
        var inReach = Vector3.DistanceSquared(myEnemy.Transform.Position, Transform.Position) < attackDist * attackDist;
        if (inReach && !isAttacking) StartAttack();
        else if (!inReach && isAttacking) StopAttack();
    }

    public void StartAttack() => view?.Rpc(nameof(StartAttackR), CallTarget.All, 0);

    [NetCall(From.Owner)]
    public void StartAttackR(int attackIndex)
    {
        animator?.SetBool("Attack", true);
        isAttacking = true;
    }

    public void StopAttack() => view?.Rpc(nameof(StopAttackR), CallTarget.All);

    [NetCall(From.Owner)]
    public void StopAttackR()
    {
        isAttacking = false;
        animator?.SetBool("Attack", false);
    }

    /// <summary>The attack clip's hit.</summary>
    public void DamageTarget()
    {
        if (myEnemy == null || !myEnemy) return;
        hitAudio?.Play();
        if (!IsMine) return;
        // The reach is measured again at the moment of the hit, because the enemy may have moved
        // since the swing began.
        if (Vector3.DistanceSquared(myEnemy.Transform.Position, Transform.Position) <= attackDist * attackDist)
            myEnemy.SceneObject.GetComponentInChildren<DamageReciver2>()?.Damage(damagePerAttack, 0);
    }

    /// <summary>Damage found on this client goes to the bodyguard's own client, above 0 and at most the cap.</summary>
    public void ApplyDamage(float val, int fromWhom)
    {
        if (view == null || hp <= 0f || !float.IsFinite(val) || val <= 0f) return;
        var owner = view.Client?.CurrentRoom?.Player(view.ControllerActor);
        if (owner != null) view.Rpc(nameof(DamageRPC), owner, MathF.Min(val, MaxDamagePerCall), fromWhom);
    }

    [NetCall(From.Anyone)]
    public void DamageRPC(float dmg, int fromWhom)
    {
        // Any client may send this call, so the limits of ApplyDamage are checked again here; a
        // negative value would otherwise raise hp.
        if (!float.IsFinite(dmg) || dmg <= 0f || dmg > MaxDamagePerCall)
        {
            Log.Warning("DamageRPC: bodyguard damage out of range; ignored");
            return;
        }
        if (!IsMine || hp <= 0f) return;
        // The resulting hp is sent, not the loss, so all clients take the same number: 200 less a
        // hit of 60 arrives as 140. hp itself changes when UpdateHP runs.
        view?.Rpc(nameof(UpdateHP), CallTarget.All, hp - dmg);
    }

    [NetCall(From.Owner)]
    public void UpdateHP(float newHP)
    {
        if (!float.IsFinite(newHP)) return;
        // The value is not clamped and may fall below zero, which is why the checks for a dead
        // bodyguard use hp <= 0.
        hp = newHP;
        if (hp > 0f) return;
        animator?.Play("Die");
        // destroying lets the removal be scheduled once even if another UpdateHP at or below zero
        // arrives. The 3 seconds leave the Die clip time to be seen.
        if (IsMine && !destroying)
        {
            destroying = true;
            Invoke(nameof(DestroySelf), 3f);
        }
    }

    public void DestroySelf()
    {
        // In a room the removal goes through the network so the other clients lose their copies
        // too; otherwise the local object is destroyed.
        if (view != null && Online.InRoom) Online.Destroy(view);
        else Destroy(SceneObject);
    }

    public void ApplyHeal(float val) { }
}
