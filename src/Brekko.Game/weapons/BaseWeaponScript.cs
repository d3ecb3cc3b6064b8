using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Animation;
using Brekko.Engine.Audio;
using Brekko.Engine.Maths;
using Brekko.Engine.Pooling;
using Brekko.Engine.Rendering;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.weapons;

/// <summary>
/// The base of every weapon: its statistics, ammunition and reload, and the shot pipeline. Shots are replayed
/// on every client from the holder's shoot animation; each client spawns its own pooled projectiles, and only
/// the copy spawned on the holder's owner deals damage. Ammunition is counted on the owner alone.
/// </summary>
public partial class BaseWeaponScript : Behaviour
{
    private static readonly int ShootId = Animator.ParameterId("Shoot");

    public WeaponClass weaponClass;
    public WeaponMenuCategory weaponMenuCategory;
    /// <summary>The catalogue id of the gun; also the prefix of its skin keys.</summary>
    public string gunId = "";
    /// <summary>The pooled projectile kind fired when <see cref="bulletPrefab"/> is not set.</summary>
    public BulletType bulletType;
    /// <summary>The weapon's own projectile template; replaces the pooled kind when set.</summary>
    public SceneObject? bulletPrefab;
    public ShootBtnMode shootBtnMode;
    /// <summary>Muzzle points: position and forward of each shot.</summary>
    public Transform[] bulletPivots = [];
    public ShootType shootType;
    public bool showCrosshair = true;
    public bool hasSniperMode;
    /// <summary>The weapon's pose index in the character's animator ("WeaponIndex").</summary>
    public float animIndex;
    /// <summary>The character's upper-body state its attack plays: a gun's shot cycle, a blade's swing, a bow's draw.</summary>
    public string attackState = "TopMovement.Attack";
    /// <summary>Seconds between two shot starts (the character enforces it).</summary>
    public float shootDuration = 0.1f;
    /// <summary>Seconds the aim mark rests on an enemy before auto-shoot starts.</summary>
    public float autoshootAimDelay = 0.08f;
    /// <summary>Magazine size: the ammunition at creation, after a reload, at respawn and at death.</summary>
    public int MAX_AMMO = 50;
    /// <summary>Ammunition one ammo pick-up adds.</summary>
    public int _findedAmmoBonusCount = 6;
    public AudioClip? dryFireClip;
    public AudioClip? reloadSound;
    public AudioClip? boltSound;
    /// <summary>One looping shot sound for the whole burst instead of one per shot.</summary>
    public bool isLoopSound;
    /// <summary>Shoots in a loop while the trigger is held.</summary>
    public bool isLoopShooting;
    /// <summary>Has a shoot-cycle animation of its own.</summary>
    public bool hasShootCycle;
    /// <summary>The weapon's own animation, with the bool "Shoot" and the state "Shoot".</summary>
    public Animator? animator;
    public ParticleEmitter[] muzzleFlashes = [];
    public ParticleEmitter? shellFX;
    /// <summary>The owner fires along the pivot's own rotation instead of toward the aim point.</summary>
    public bool doNotOvveridePivotDir;
    /// <summary>Name of the character's first-person camera pivot this weapon uses.</summary>
    public string fpsCameraPivotName = "";
    /// <summary>Resumes fire after a reload while the attack pose holds.</summary>
    public bool continueSootAfterReload = true;
    /// <summary>Statistics; replaced by the catalogue's record each time the weapon manager makes the weapon current.</summary>
    public GunInfo gunInfo = new();

    /// <summary>The holder's network view: the character's, or the vehicle's for a mounted gun.</summary>
    [NonSerialized] public NetworkView? parentNetworkView;
    [NonSerialized] public AudioSource? shootSound;
    [NonSerialized] public int _ammo;
    /// <summary>Picked up as loot and not dropped since.</summary>
    [NonSerialized] public bool isFinded;
    [NonSerialized] public bool isReloading;
    /// <summary>The holder that relays shots; set by a vehicle for its mounted gun.</summary>
    [NonSerialized] public IShootable? shootRPCDelegate;
    [NonSerialized] public BaseBulletScript? currentBullet;
    /// <summary>Where the first-person camera rides while this weapon is held (absent: the head's eye point).</summary>
    [NonSerialized] public Transform? fpsCameraPivot;
    [NonSerialized] public int shootedBulletsCount;
    [NonSerialized] public Quaternion rot;
    [NonSerialized] public Transform? bulletPivot;
    [NonSerialized] public Vector3 locAngles;
    [NonSerialized] public SceneObject? rightHand, leftHand;

    private CharacterMotor? _player;
    private bool playerLooked;
    private bool started;

    public float damage => gunInfo.damage;

    public int parentViewID => parentNetworkView is { } v && v ? v.ViewId : 0;

    /// <summary>The holding character, looked up once; null for a mounted gun.</summary>
    public CharacterMotor? Player
    {
        get
        {
            if (!playerLooked)
            {
                playerLooked = true;
                _player = GetComponentInParent<CharacterMotor>();
            }
            return _player;
        }
    }

    public int ammo
    {
        get => _ammo;
        set => _ammo = value;
    }

    /// <summary>This client owns the holder: it counts ammunition and its projectiles deal damage.</summary>
    public bool IsOwnerCopy => parentNetworkView is { } v && v && v.IsMine;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        if (Player is { } p && p) parentNetworkView = p.View;
        ammo = MAX_AMMO;
    }

    protected override void OnEnable()
    {
        isReloading = false;
        if (parentNetworkView == null) return;
        if (IsOwnerCopy)
        {
            UpdateAmmoUI();
            if (GameInputController.instance is { } controls && controls)
            {
                controls.shootBtnMode = shootBtnMode;
                controls.ShowSniperModeBtn(hasSniperMode);
            }
        }
        UpdateHandsMesh();
    }

    protected override void OnStart()
    {
        started = true;
        shootSound = GetComponent<AudioSource>();
        animator ??= OwnAnimator();
        if (parentNetworkView == null) return;
        if (IsOwnerCopy && GameInputController.instance is { } controls && controls)
        {
            controls.shootBtnMode = shootBtnMode;
            controls.ShowSniperModeBtn(hasSniperMode);
        }
        if (!GameController.instance) return;
        UpdateAmmoUI();
        if (shootSound != null) shootSound.loop = isLoopSound;
        if (bulletPrefab != null) ObjectPool.CreatePool(bulletPrefab, 1);
    }

    protected override void OnDisable()
    {
        if (shootSound != null && shootSound) shootSound.Stop();
    }

    /// <summary>Shows or hides the weapon object.</summary>
    public virtual void Show(bool val) => SceneObject.SetActive(val);

    // ---- a burst ----

    /// <summary>Starts a burst on this copy: the looping sound and flashes, the weapon's own "Shoot" state.</summary>
    public virtual void StartShooting(float holdStrength)
    {
        EnsureStarted();
        if (shootSound != null && isLoopSound && ammo > 0)
        {
            shootSound.loop = true;
            shootSound.Play();
            PlayMuzzleFlashes(true);
            PlayShellFX(true);
        }
        if (animator != null && animator && ammo > 0)
        {
            animator.SetBool(ShootId, true);
            animator.Play("Shoot");
        }
    }

    /// <summary>Ends the burst with its looping sound and effects.</summary>
    public virtual void StopShooting()
    {
        if (shootSound != null && shootSound && shootSound.loop)
        {
            if (isReloading) shootSound.loop = false;
            shootSound.Stop();
        }
        if (animator != null && animator) animator.SetBool(ShootId, false);
        if (isLoopSound)
        {
            PlayMuzzleFlashes(false);
            PlayShellFX(false);
        }
    }

    /// <summary>One shot on this client, at the shoot animation's firing frame.</summary>
    public virtual void PushBullet()
    {
        EnsureStarted();
        if (ammo == 0)
        {
            Reload();
            return;
        }
        if (ammo < 0)
        {
            if (shootSound != null)
            {
                shootSound.Stop();
                if (!shootSound.IsPlaying && dryFireClip != null) shootSound.PlayOneShot(dryFireClip);
            }
            return;
        }
        if (!isLoopSound)
        {
            PlayMuzzleFlashes(true);
            PlayShellFX(true);
            if (shootSound != null && shootSound.clip != null) shootSound.PlayOneShot(shootSound.clip);
        }
        var pivots = bulletPivots.Length;
        if (pivots > 0)
        {
            switch (shootType)
            {
                case ShootType.SingleOne:
                    CreateBullet(0);
                    break;
                case ShootType.AllAtOne:
                    for (var i = 0; i < pivots; i++) CreateBullet(i);
                    break;
                case ShootType.ByQueue:
                    CreateBullet(shootedBulletsCount % pivots);
                    break;
            }
        }
        if (IsOwnerCopy)
        {
            ammo -= 1;
            UpdateAmmoUI();
        }
    }

    /// <summary>Creates one projectile at a muzzle point: toward the aim point on the owner, along the pivot elsewhere.</summary>
    public virtual void CreateBullet(int bulletPivotIndex)
    {
        shootedBulletsCount++;
        var pivot = bulletPivot = bulletPivots[bulletPivotIndex];
        var mine = IsOwnerCopy;
        var position = pivot.Position;
        Quaternion direction;
        if (!mine) direction = Quat.LookRotation(pivot.Forward, Vector3.UnitY);
        else if (doNotOvveridePivotDir) direction = pivot.Rotation;
        else direction = Quat.LookRotation(AimPoint(position) - position, Vector3.UnitY);
        rot = direction;
        var bullet = Spawn(position, direction, mine);
        if (bullet == null) return;
        var e = bullet.Transform.LocalEulerAngles;
        var err = gunInfo.errorDelta;
        locAngles = new Vector3(e.X + err.X * (SeededRandom.Value - 0.5f), e.Y + err.Y * (SeededRandom.Value - 0.5f), e.Z);
        bullet.Transform.LocalEulerAngles = locAngles;
        bullet.SetDamage(gunInfo.damage);
    }

    /// <summary>The local player's aim point; straight ahead of the muzzle when there is none.</summary>
    private Vector3 AimPoint(Vector3 from)
    {
        // Without a match hub (a scene made to try guns) the holder's own aim point stands in.
        var own = GameController.instance && GameController.instance!.OurPlayer ? GameController.instance.OurPlayer : Player;
        var weapons = own ? own!.playerWeaponManager : null;
        if (weapons == null) return from + (bulletPivot?.Forward ?? Transform.Forward) * 100f;
        var target = weapons.bulletTargetPoint;
        return (target - from).LengthSquared() < 1e-6f ? from + (bulletPivot?.Forward ?? Transform.Forward) * 100f : target;
    }

    private BaseBulletScript? Spawn(Vector3 position, Quaternion rotation, bool mine)
    {
        BaseBulletScript? bullet;
        if (bulletPrefab != null)
        {
            var obj = ObjectPool.Spawn(bulletPrefab, position, rotation);
            bullet = obj?.GetComponent<BaseBulletScript>();
            if (bullet == null) return null;
            bullet.parentViewID = parentViewID;
            bullet.parentView = parentNetworkView;
            bullet.isOriginal = mine;
        }
        else
        {
            var pool = WeaponsPoolManager.instance;
            if (pool == null || !pool || parentNetworkView == null) return null;
            bullet = pool.Shoot(bulletType, position, rotation, parentNetworkView, mine);
        }
        currentBullet = bullet;
        return bullet;
    }

    /// <summary>A shot whose pose the owner computed and sent; no spread is added.</summary>
    public virtual void ShootFromRPC(Vector3 pos, Vector3 rot)
    {
        EnsureStarted();
        var bullet = Spawn(pos, Quat.Euler(rot), IsOwnerCopy);
        if (shootSound != null && !shootSound.IsPlaying) shootSound.Play();
        bullet?.SetDamage(gunInfo.damage);
        if (IsOwnerCopy) UpdateAmmoUI();
    }

    /// <summary>A thrown shot; only the grenade launcher has one.</summary>
    public virtual void ThrowFromRPC(Vector3 pos, Vector3 rot, float strength) { }

    // ---- ammunition and reloading ----

    /// <summary>Adds one pick-up's ammunition; no upper bound.</summary>
    public virtual bool OnFindAmmo()
    {
        ammo += _findedAmmoBonusCount;
        return true;
    }

    /// <summary>Asks every copy to reload; a full magazine (of a gun that has one) needs none.</summary>
    public virtual void Reload()
    {
        if (ammo == MAX_AMMO && MAX_AMMO > 0) return;
        isReloading = true;
        if (IsOwnerCopy && Player is { } p && p && parentNetworkView is { } view)
        {
            // The animation driver answers it on every copy; the owner runs it at once.
            p.characterAnimation?.ReloadR();
            view.Rpc("ReloadR", CallTarget.Others);
        }
    }

    /// <summary>The reload began on this copy: shooting stops.</summary>
    public virtual void OnReload() => StopShooting();

    /// <summary>The reload animation reached its end: the magazine is full.</summary>
    public virtual void OnReloadFinished()
    {
        isReloading = false;
        ammo = MAX_AMMO;
        if (IsOwnerCopy) UpdateAmmoUI();
        if (Player is { } p && p && p.characterAnimation is { } anim && anim.IsInAttackMode() && continueSootAfterReload) StartShooting(0f);
    }

    /// <summary>The end of a shoot cycle: the owner reloads an empty magazine.</summary>
    public virtual void OnShootCycleEnded()
    {
        if (IsOwnerCopy && ammo == 0) Reload();
    }

    public virtual void PlayShootSound() { }

    public virtual void PlayReloadSound()
    {
        if (reloadSound != null && shootSound != null) shootSound.PlayOneShot(reloadSound);
    }

    public virtual void PlayBoltSound()
    {
        if (boltSound != null && shootSound != null) shootSound.PlayOneShot(boltSound);
    }

    public void OnShootLoopEnd() { }

    public void StopReloading() => isReloading = false;

    /// <summary>A grenade throw starts: the shot sound stops and a reload in progress ends.</summary>
    public void OnPlyerThrowGrenade()
    {
        if (shootSound != null) shootSound.Stop();
        isReloading = false;
    }

    public void ResetAmmoCount()
    {
        ammo = MAX_AMMO;
        UpdateAmmoUI();
    }

    /// <summary>The own character's ammunition changed: the HUD's labels follow it.</summary>
    public static event Action<int>? OwnAmmoChanged;

    /// <summary>The ammunition labels of the owner's HUD.</summary>
    public void UpdateAmmoUI()
    {
        if (!IsOwnerCopy) return;
        if (GameWindow.instance is { } hud && hud) hud.SetAmmo(ammo);
        OwnAmmoChanged?.Invoke(ammo);
    }

    public void PlayMuzzleFlashes(bool play)
    {
        foreach (var fx in muzzleFlashes)
        {
            if (fx == null) continue;
            if (play) fx.Play();
            else fx.Stop();
        }
    }

    public void PlayShellFX(bool play)
    {
        if (shellFX == null) return;
        if (play) shellFX.Play();
        else shellFX.Stop();
    }

    // An event can reach a gun in the frame it was made, before its start hook ran.
    private void EnsureStarted()
    {
        if (started) return;
        shootSound ??= GetComponent<AudioSource>();
        animator ??= OwnAnimator();
    }

    // A weapon on the character's own object must not take the character's animator for its own.
    private Animator? OwnAnimator() => GetComponent<CharacterMotor>() == null ? GetComponent<Animator>() : null;

    // ---- hands and skins ----

    /// <summary>Puts the hands of the wearer's head skin on the weapon's hand children, one frame later.</summary>
    public virtual void UpdateHandsMesh()
    {
        if (SceneObject.ActiveInHierarchy && (Transform.Find("RightBrekkoHand/Mesh") != null || Transform.Find("LeftBrekkoHand/Mesh") != null))
            StartRoutine(ReplaceHands());
    }

    private IEnumerator ReplaceHands()
    {
        yield return null;
        var skin = Player is { } p && p ? p.playerClothingManager?.CurrentSkin : null;
        if (skin == null) yield break;
        rightHand = ReplaceHand("RightBrekkoHand/Mesh", rightHand, skin.rightHandPrefab);
        leftHand = ReplaceHand("LeftBrekkoHand/Mesh", leftHand, skin.leftHandPrefab);
    }

    private SceneObject? ReplaceHand(string path, SceneObject? old, SceneObject? template)
    {
        var slot = Transform.Find(path);
        if (slot == null) return old;
        if (old != null && old) Destroy(old);
        if (slot.SceneObject.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        if (template == null) return null;
        var hand = SceneObject.Instantiate(template, parent: slot);
        hand.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        hand.Transform.LocalScale = Vector3.One;
        return hand;
    }

    /// <summary>Index of the weapon's current skin, 255 when it has none.</summary>
    public virtual byte GetCurrentSkinIndex() => GetComponent<GunSkins>()?.GetCurrentSkinIndex() ?? 255;

    /// <summary>Id of the current skin; empty when there is none.</summary>
    public virtual string GetCurrentSkinId() => GetComponent<GunSkins>()?.GetCurrentSkin()?.id ?? "";

    /// <summary>Puts on the skin of that index (255: none); the skins come with the gun skins.</summary>
    public virtual void ApplySkin(byte skinIndex) => GetComponent<GunSkins>()?.ApplySkin(skinIndex);
}
