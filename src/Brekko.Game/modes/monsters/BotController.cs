using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Animation;
using Brekko.Engine.Audio;
using Brekko.Engine.Maths;
using Brekko.Engine.Navigation;
using Brekko.Engine.Physics;
using Brekko.Engine.Pooling;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.weapons;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.modes.monsters;

/// <summary>
/// A networked monster. Its controller (the player that owns its view, or the master for the room objects the
/// mission creates, so a new master simply carries on) runs it: picks the nearest living character every
/// <see cref="UpdateTargetPeriod"/>, walks the navigation grid towards it, starts and stops the attack and
/// deals the hit. Damage found on any client goes to the controller, which alone lowers the hit points and
/// tells everyone the new value and the death; the body goes over the network <see cref="destroyingDuration"/>
/// later, also when the controller changed in between.
/// </summary>
public class BotController : Behaviour, IDestroyable, IDamageReciver, IOwnershipObserver
{
    /// <summary>The largest damage one call may carry; a hit box passes more as several calls' worth only by batching.</summary>
    public const short MaxDamagePerCall = 5000;

    public bool isBossType;
    public Animator? animator;
    public SceneObject? spawnFXPrefab;
    public SceneObject? projectilePrefab;
    public Transform? projectilePivot;
    public Transform? spawnFXPivot;
    public int attackAnimsCount = 1;
    public NavAgent? agent;
    public float damagePerAttack = 10f;
    public float speed = 4f;
    public float attackDist = 2f;
    [NonSerialized] public CharacterMotor? targetPlayer;
    public float hp = 100f;
    [NonSerialized] public bool isAttacking;
    public float UpdateTargetPeriod = 0.3f;
    public float destroyingDuration = 2.5f;
    public AudioSource? myVoiceAudio;
    public AudioSource? hitAudio;
    public AudioClip? dieSound;
    public BotRenderingSets renderSet = new();
    public CapsuleCollider? bodyCollider;

    private static readonly List<BotController> Active = new();
    private static readonly int attack = Animator.ParameterId("Attack");
    private static readonly int AttackIndex = Animator.ParameterId("AttackIndex");

    protected NetworkView? view;
    private HitRelay? hits;
    private Color[] initColors = [];
    private Routine? dmgFXCrt;
    private bool dead;
    private bool dieSent;
    private bool destroySent;
    private float diedAt;

    static BotController() => EngineLoop.Resetting += Active.Clear;

    /// <summary>The monsters enabled in the scene now, dead ones included until their removal.</summary>
    public static IReadOnlyList<BotController> All => Active;

    public static int CountBosses()
    {
        var n = 0;
        foreach (var b in Active)
            if (b.isBossType) n++;
        return n;
    }

    public bool IsDead => dead;

    /// <summary>This client runs the monster (its owner, or the master for a room object).</summary>
    public bool IsMine => view == null || !Online.InRoom || view.IsMine;

    public NetworkView? View => view;

    protected static bool NavArena => ArenaScript.instance is { } a && a && a.isNavMeshArena;

    protected override void OnCreate()
    {
        view = GetComponent<NetworkView>();
        if (view != null) hits = new HitRelay(view, nameof(DamageRPC), MaxDamagePerCall, "DamageRPC: monster damage out of range; ignored");
        animator ??= GetComponent<Animator>() ?? SceneObject.GetComponentInChildren<Animator>();
        agent ??= GetComponent<NavAgent>();
        bodyCollider ??= GetComponent<CapsuleCollider>();
        if (agent != null)
        {
            agent.Enabled = NavArena && IsMine;
            agent.stoppingDistance = attackDist * 0.25f;
            agent.speed = speed;
        }
        InitColor();
        GameController.PlayerJoined += OnPlayerJoined;
    }

    protected override void OnEnable()
    {
        if (!Active.Contains(this)) Active.Add(this);
    }

    protected override void OnDisable() => Active.Remove(this);

    protected override void OnDestroyed()
    {
        Active.Remove(this);
        GameController.PlayerJoined -= OnPlayerJoined;
    }

    protected override void OnStart()
    {
        PlaySpawnFX();
        // Spread over the period: monsters spawned together would otherwise all plan their paths in one frame.
        InvokeRepeating(nameof(UpdateTarget), 0.1f + SeededRandom.Range(0f, UpdateTargetPeriod), UpdateTargetPeriod);
    }

    protected override void OnUpdate()
    {
        var mine = IsMine;
        // The controller may change (a new master takes the room's monsters): only it walks the grid.
        if (agent != null)
        {
            var walk = mine && !dead && NavArena;
            if (agent.Enabled != walk) agent.Enabled = walk;
        }
        if (!mine) targetPlayer = null;
        else if (dead && !destroySent && Time.Now - diedAt >= destroyingDuration) DestroySelf();
    }

    public void PlaySpawnFX()
    {
        if (spawnFXPrefab == null) return;
        ObjectPool.CreatePool(spawnFXPrefab, 2);
        var fx = ObjectPool.Spawn(spawnFXPrefab, spawnFXPivot ?? Transform);
        if (fx == null) return;
        fx.Transform.SetParent(spawnFXPivot ?? Transform, false);
        fx.Transform.LocalPosition = Vector3.Zero;
        fx.Transform.LocalRotation = Quaternion.Identity;
        fx.Transform.LocalScale = Vector3.One;
    }

    // ---- the controller's decisions ----

    public virtual void UpdateTarget()
    {
        var hub = GameController.instance;
        if (!IsMine || hub == null || !hub || hub.OurPlayer is not { } own || !own) return;
        if (targetPlayer != null && (!targetPlayer || !targetPlayer.IsAlive)) targetPlayer = null;
        var pos = Transform.Position;
        var best = 9999999f;
        if (own.IsAlive)
        {
            best = Vector3.DistanceSquared(own.Transform.Position, pos);
            targetPlayer = own;
        }
        foreach (var p in hub.Players)
        {
            if (p == null || !p || !p.IsAlive) continue;
            var d = Vector3.DistanceSquared(p.Transform.Position, pos);
            if (d < best)
            {
                best = d;
                targetPlayer = p;
            }
        }
        if (agent != null && agent.Enabled && targetPlayer != null && !dead)
        {
            agent.updateRotation = true;
            agent.SetDestination(targetPlayer.Transform.Position);
        }
        CheckAttack();
    }

    public virtual void CheckAttack()
    {
        var t = targetPlayer;
        if (t != null && t && hp > 0f && t.IsAlive)
        {
            var inReach = Vector3.DistanceSquared(t.Transform.Position, Transform.Position) < attackDist * attackDist;
            if (inReach && !isAttacking) StartAttack();
            else if (!inReach && isAttacking) StopAttack();
            return;
        }
        if (t != null && t && hp <= 0f) return;
        if (isAttacking) StopAttack();
    }

    public virtual void StartAttack() => view?.Rpc(nameof(StartAttackR), CallTarget.All);

    [NetCall(From.Owner)]
    public virtual void StartAttackR()
    {
        if (animator != null)
        {
            animator.SetBool(attack, true);
            animator.SetFloat(AttackIndex, SeededRandom.Range(0, Math.Max(1, attackAnimsCount)));
        }
        isAttacking = true;
    }

    public virtual void StopAttack()
    {
        if (agent != null && agent.Enabled) agent.IsStopped = false;
        view?.Rpc(nameof(StopAttackR), CallTarget.All);
    }

    [NetCall(From.Owner)]
    public virtual void StopAttackR()
    {
        isAttacking = false;
        animator?.SetBool(attack, false);
    }

    /// <summary>The attack clip's hit: every copy plays the sound, the controller deals the damage.</summary>
    public virtual void DamageTarget()
    {
        var t = targetPlayer;
        hitAudio?.Play();
        if (t == null || !t || !IsMine || dead) return;
        if (Vector3.DistanceSquared(t.Transform.Position, Transform.Position) <= attackDist * attackDist)
            t.damageReciver?.Damage(damagePerAttack, 0);
    }

    public virtual void AttackEndEvent() => animator?.SetFloat(AttackIndex, SeededRandom.Range(0, Math.Max(1, attackAnimsCount)));

    public virtual void PlayDieSound()
    {
        if (myVoiceAudio == null) return;
        myVoiceAudio.clip = dieSound;
        myVoiceAudio.loop = false;
        myVoiceAudio.Play();
    }

    /// <summary>The ranged attack clip's shot, on every copy; only the controller's projectile hurts.</summary>
    public virtual void ShootProjectile()
    {
        if (projectilePrefab == null || dead) return;
        ObjectPool.CreatePool(projectilePrefab, 4);
        hitAudio?.Play();
        var pivot = projectilePivot ?? Transform;
        var obj = ObjectPool.Spawn(projectilePrefab, pivot.Position, pivot.Rotation);
        var bullet = obj?.GetComponent<BaseBulletScript>();
        if (bullet == null) return;
        bullet.damage = damagePerAttack;
        bullet.SetParentView(view);
        bullet.isOriginal = IsMine;
        bullet.OnSpawn();
        if (WeaponsPoolManager.instance is { } pool && pool) pool.RecycleAfter(obj!, 1.5f);
    }

    // ---- hit points ----

    public virtual void Damage(float dmg, int fromWhom) => ApplyDamage(dmg, fromWhom);

    public virtual void Heal(float val) { }

    public virtual void ApplyHeal(float val) { }

    /// <summary>Damage found on this client: whole points, above 0 and at most the cap, go to the controller.</summary>
    public virtual void ApplyDamage(float val, int fromWhom)
    {
        if (hits == null || dead || hp <= 0f || !float.IsFinite(val)) return;
        hits.Send(GeneralUtils.ShortIt(MathF.Min(val, MaxDamagePerCall)));
    }

    /// <summary>A hit on the controller, numbered by its hitter; the answer names it, so the hitter forgets it.</summary>
    [NetCall(From.Anyone)]
    public virtual void DamageRPC(short dmg, int hit, CallInfo info)
    {
        if (hits == null || !hits.Takes(dmg, info) || hp <= 0f || dead) return;
        var left = GeneralUtils.ShortIt(hp - dmg);
        view!.Rpc(nameof(UpdateHP), CallTarget.All, left, info.Sender!.Actor, hit);
    }

    /// <summary>The hit points after a hit, with the hit they answer.</summary>
    [NetCall(From.Owner)]
    public void UpdateHP(short newHP, int hitter, int hit)
    {
        hits?.Answered(hitter, hit);
        UpdateHP(newHP);
    }

    /// <summary>Hits this client sent that the controller has not answered yet.</summary>
    public int UnansweredHits => hits?.Unanswered ?? 0;

    // A monster changes hands only when its controller leaves (a new master takes the room's monsters).
    bool IOwnershipObserver.OnOwnershipRequest(NetworkView v, NetPlayer requester) => false;

    void IOwnershipObserver.OnOwnershipChanged(NetworkView v, NetPlayer? previousController) => hits?.ControllerChanged();

    [NetCall(From.Owner)]
    public virtual void UpdateHP(short newHP)
    {
        if (dead) return;
        if (newHP <= 0) hits?.Forget();
        var hurt = newHP < hp;
        hp = newHP;
        if (hp > 0f && hurt) FlashDamageFX();
        if (newHP <= 0 && IsMine && !dieSent && view != null)
        {
            dieSent = true;
            view.Rpc(nameof(DieR), CallTarget.All);
        }
    }

    [NetCall(From.Owner)]
    public virtual void DieR()
    {
        if (dead) return;
        dead = true;
        diedAt = Time.Now;
        if (hp > 0f) hp = 0f;
        isAttacking = false;
        targetPlayer = null;
        animator?.CrossFade("Die", 0.8f);
        if (agent != null && agent.Enabled && agent.IsOnNavMesh) agent.IsStopped = true;
        if (bodyCollider != null)
        {
            bodyCollider.Height *= 0.2f;
            bodyCollider.center = Vector3.Zero;
        }
        PlayDieSound();
    }

    public virtual void DestroySelf()
    {
        if (destroySent) return;
        destroySent = true;
        if (view != null && Online.InRoom) Online.Destroy(view);
        else Destroy(SceneObject);
    }

    // A newcomer's copy starts at the template's hit points: the controller tells it where this one stands.
    private void OnPlayerJoined(CharacterMotor character)
    {
        if (!IsMine || view == null || character.IsMine || character.View is not { } cv || !cv || cv.Owner is not { } newcomer) return;
        if (dead) view.Rpc(nameof(DieR), newcomer);
        else view.Rpc(nameof(UpdateHP), newcomer, GeneralUtils.ShortIt(hp));
    }

    // ---- the damage flash ----

    /// <summary>Remembers every part's own colour, so a flash returns each to it.</summary>
    public void InitColor()
    {
        var r = renderSet.renderers ?? [];
        initColors = new Color[r.Length];
        for (var i = 0; i < r.Length; i++) initColors[i] = r[i] != null ? r[i].color : Color.White;
    }

    public virtual void FlashDamageFX()
    {
        if (renderSet.renderers == null || renderSet.renderers.Length == 0) return;
        if (dmgFXCrt != null) StopRoutine(dmgFXCrt);
        dmgFXCrt = StartRoutine(Flash());
    }

    /// <summary>The tint of the flash at a time after the hit: up to full at 0.15 s, gone at 0.3 s.</summary>
    public static float FlashWeight(float t)
    {
        const float T = 0.3f;
        if (t >= T || t < 0f) return 0f;
        return t < T / 2 ? t / (T / 2) : MathF.Abs(t - T) / (T / 2);
    }

    private IEnumerator Flash()
    {
        yield return null;
        var t = 0f;
        var r = renderSet.renderers;
        while (true)
        {
            t += Time.Delta;
            var k = FlashWeight(t);
            for (var i = 0; i < r.Length && i < initColors.Length; i++)
                if (r[i] != null && r[i]) r[i].color = Color.Lerp(initColors[i], renderSet.damageColor, k);
            if (t >= 0.3f) break;
            yield return null;
        }
        dmgFXCrt = null;
    }
}
