using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Tweening;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.weapons;

/// <summary>
/// The weapons of one character: a gun body per gun used, made on first use under the guns container and
/// kept for the character's life, one shown at a time. The owner picks the starting gun by mode and sends
/// every switch ("CreateWeaponRPC") to all clients; it also counts the hand grenades.
/// </summary>
public sealed class PlayerWeaponManager : Behaviour
{
    /// <summary>Name suffix of a gun body.</summary>
    public const string BodySuffix = "_GunSystem";
    public const byte NoGun = 255;

    public CharacterMotor? myPlayer;
    /// <summary>The gun in hand, if any.</summary>
    [NonSerialized] public BaseWeaponScript? CurrentWeapon;
    /// <summary>On the owner: the catalogue gun-list index of the last switch.</summary>
    [NonSerialized] public int CurrentWeaponIndex;
    /// <summary>Raised after every switch, before the animation is told.</summary>
    public event Action? WeaponSwitched;
    /// <summary>The world point the own character's shots go to, written by the active on-foot camera.</summary>
    [NonSerialized] public Vector3 bulletTargetPoint;
    /// <summary>Holds the character's guns; hidden while seated.</summary>
    public SceneObject? gunsContainer;
    public int grenadesCount, smokeGrenadesCount, molotovGrenadesCount;
    public int MAX_GRENADES = 3, MAX_SMOKE_GRENADES = 1, MAX_MOLOTOV_GRENADES = 1;
    /// <summary>Gun ids: the one used when the player never chose one, and the starting guns of the modes that impose one.</summary>
    public string defaultGun = "egg_pistol";
    public string defaultCaptureFlagGun = "egg_pistol";
    public string defaultBattleRoyaleGun = "egg_pistol";
    public string defaultPlantBombGun = "egg_pistol";
    public string defaultSandboxGun = "egg_pistol";
    /// <summary>The character's first-person camera pivots, looked up by name.</summary>
    public List<Transform> fpsCamPivots = new();
    /// <summary>Every gun body made so far, in creation order.</summary>
    [NonSerialized] public List<BaseWeaponScript> createdGuns = new();

    private NetworkView? view;

    private static List<PlayerGunPrefabData>? Guns => InvItemsPrefabDatabase.instance is { } db && db ? db.PlayerGuns : null;

    private bool IsMine => view != null && view.IsMine;

    /// <summary>The stored selection; without one the default gun is stored and returned.</summary>
    public string SelectedGunId
    {
        get
        {
            var id = StorageController.PlayerSelectedGun;
            if (id.Length > 0) return id;
            StorageController.instance?.SetPlayerSelectedGun(defaultGun);
            return defaultGun;
        }
    }

    protected override void OnCreate()
    {
        view = GetComponent<NetworkView>();
        myPlayer ??= GetComponent<CharacterMotor>();
        if (!IsMine || !GameController.instance) return;
        switch (MultiplayerController.gameType)
        {
            case GameMode.Sandbox:
                SelectWeapon(defaultSandboxGun);
                grenadesCount = smokeGrenadesCount = molotovGrenadesCount = MAX_GRENADES = 0;
                break;
            case GameMode.CaptureFlag: SelectWeapon(defaultCaptureFlagGun); break;
            case GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams: SelectWeapon(defaultBattleRoyaleGun); break;
            case GameMode.PlantBomb: SelectWeapon(defaultPlantBombGun); break;
            default: SelectWeapon(SelectedGunId); break;
        }
    }

    protected override void OnStart()
    {
        if (IsMine) grenadesCount = MAX_GRENADES;
        PublishGrenades();
    }

    /// <summary>The own counts reach the HUD's counters and the grenade buttons: a kind the player holds none of is not offered.</summary>
    public void PublishGrenades()
    {
        if (!IsMine) return;
        if (GameWindow.instance is { } hud && hud) hud.SetGrenades(grenadesCount, smokeGrenadesCount, molotovGrenadesCount);
        if (GameInputController.instance is { } controls && controls) controls.ShowGrenadeButtons(smokeGrenadesCount, molotovGrenadesCount);
        CharacterMotor.RaiseGrenadesChanged(grenadesCount, smokeGrenadesCount, molotovGrenadesCount);
    }

    // ---- switching ----

    /// <summary>Switches to the gun of that catalogue id on every client; an unknown id does nothing.</summary>
    public void SelectWeapon(string weaponID)
    {
        var index = Guns?.FindIndex(g => g != null && g.id == weaponID) ?? -1;
        if (index >= 0) SelectWeapon(index);
    }

    /// <summary>Sends the switch to that gun index to every client, with the gun's skin when it has skins.</summary>
    public void SelectWeapon(int weaponID)
    {
        var guns = Guns;
        if (guns == null || weaponID < 0 || weaponID >= guns.Count || weaponID > 254 || view == null) return;
        var skin = guns[weaponID].GetCurrentSkinIndex();
        if (skin == NoGun) view.Rpc(nameof(CreateWeaponRPC), CallTarget.All, (byte)weaponID);
        else view.Rpc(nameof(CreateWeaponRPC), CallTarget.All, (byte)weaponID, skin);
    }

    [NetCall(From.Owner)]
    public void CreateWeaponRPC(byte weaponId)
    {
        var guns = Guns;
        if (guns != null && weaponId >= guns.Count)
        {
            Log.Warning($"CreateWeaponRPC: gun index {weaponId} is not in the catalogue; ignored");
            return;
        }
        // Every copy keeps the index, so whoever reads a character (a late joiner, the tables) knows its gun.
        CurrentWeaponIndex = weaponId;
        if (guns == null) return;
        myPlayer?.OnWeaponSwitching();
        if (CurrentWeapon != null && CurrentWeapon) CurrentWeapon.Show(false);
        if (gunsContainer != null && !gunsContainer.ActiveSelf) gunsContainer.SetActive(true);
        var record = guns[weaponId];
        var body = CreateGunBody(record.id);
        if (body == null) return;
        CurrentWeapon = body;
        body.parentNetworkView = view;
        body.gunInfo = record.gunInfo;
        body.Show(true);
        if (IsMine && GameInputController.instance is { } controls && controls) controls.shootBtnMode = body.shootBtnMode;
        WeaponSwitched?.Invoke();
        myPlayer?.characterAnimation?.OnWeaponSwitched();
    }

    /// <summary>The switch with a skin (255: none); also run locally for a late joiner.</summary>
    [NetCall(From.Owner)]
    public void CreateWeaponRPC(byte weaponId, byte gunSkinIndex)
    {
        CreateWeaponRPC(weaponId);
        if (CurrentWeapon != null && CurrentWeapon && gunSkinIndex != NoGun) CurrentWeapon.ApplySkin(gunSkinIndex);
    }

    /// <summary>The body of a gun, made on first use from the catalogue's template.</summary>
    public BaseWeaponScript? CreateGunBody(string weaponId)
    {
        foreach (var g in createdGuns)
            if (g != null && g && g.gunId == weaponId) return g;
        var record = Guns?.Find(g => g != null && g.id == weaponId);
        var template = record != null ? Resources.Load(record.prefabPath) : null;
        if (template == null)
        {
            Log.Warning($"CreateGunBody: no template for the gun \"{weaponId}\"");
            return null;
        }
        var parent = gunsContainer != null ? gunsContainer.Transform : Transform;
        var obj = SceneObject.Instantiate(template, parent: parent);
        obj.Name = weaponId + BodySuffix;
        var body = obj.GetComponent<BaseWeaponScript>();
        if (body == null)
        {
            Log.Warning($"CreateGunBody: the template of \"{weaponId}\" has no weapon");
            Destroy(obj);
            return null;
        }
        body.gunId = weaponId;
        body.gunInfo = record!.gunInfo;
        body.parentNetworkView = view;
        body.fpsCameraPivot = fpsCamPivots.Find(p => p != null && p.SceneObject.Name == body.fpsCameraPivotName);
        createdGuns.Add(body);
        return body;
    }

    /// <summary>A loot gun was picked up (owner only): its body is made and, when not free, marked found and kept hidden.</summary>
    public void AddWeapon(string gunId)
    {
        if (!IsMine) return;
        var body = CreateGunBody(gunId);
        if (body == null || body.gunInfo.isFreeItem) return;
        body.isFinded = true;
        body.Show(false);
    }

    /// <summary>The shop's preview: a local switch without the network.</summary>
    public void EquipGun(string gunId)
    {
        var guns = Guns;
        var index = guns?.FindIndex(g => g != null && g.id == gunId) ?? -1;
        if (index < 0 || index > 254) return;
        var skin = guns![index].GetCurrentSkinIndex();
        if (skin == NoGun) CreateWeaponRPC((byte)index);
        else CreateWeaponRPC((byte)index, skin);
    }

    public void EquipSelectedGun() => EquipGun(SelectedGunId);

    // ---- life ----

    /// <summary>At respawn and after pause: the gun shows again and the grenades are refilled.</summary>
    public void OnRespawn()
    {
        if (CurrentWeapon != null && CurrentWeapon) CurrentWeapon.SceneObject.SetActive(true);
        grenadesCount = MAX_GRENADES;
        smokeGrenadesCount = MAX_SMOKE_GRENADES;
        molotovGrenadesCount = MAX_MOLOTOV_GRENADES;
        PublishGrenades();
    }

    /// <summary>A grenade pick-up: refused at the maximum of its kind; otherwise adds the count.</summary>
    public bool FindedGrenade(int count, BulletType grenadeType)
    {
        switch (grenadeType)
        {
            case BulletType.Grenade:
                if (grenadesCount >= MAX_GRENADES) return false;
                grenadesCount += count;
                break;
            case BulletType.SmokeGrenade:
                if (smokeGrenadesCount >= MAX_SMOKE_GRENADES) return false;
                smokeGrenadesCount += count;
                break;
            case BulletType.MolotovGrenade:
                if (molotovGrenadesCount >= MAX_MOLOTOV_GRENADES) return false;
                molotovGrenadesCount += count;
                break;
        }
        PublishGrenades();
        return true;
    }

    /// <summary>The pose index of the gun in hand for the character's animator.</summary>
    public float WeaponIndexForAnimator() => CurrentWeapon != null && CurrentWeapon ? CurrentWeapon.animIndex : 0f;

    /// <summary>The current gun's first muzzle point; the gun itself without one; this object without a gun.</summary>
    public Transform FirstBulletPivot()
    {
        if (CurrentWeapon == null || !CurrentWeapon) return Transform;
        return CurrentWeapon.bulletPivots.Length > 0 && CurrentWeapon.bulletPivots[0] != null ? CurrentWeapon.bulletPivots[0] : CurrentWeapon.Transform;
    }

    /// <summary>The melee blow of the gun in hand lands; only the owner copy's counts (the melee weapons fill it in).</summary>
    public void ApplyMeleeAttack()
    {
        if (IsMine && CurrentWeapon is BaseMeleeWeapon melee && melee) melee.ApplyDamege();
    }

    public void HideCurrentGun(bool hide)
    {
        if (CurrentWeapon != null && CurrentWeapon) CurrentWeapon.Show(!hide);
    }

    public void ShowGunsContainer(bool show)
    {
        if (gunsContainer != null && gunsContainer.ActiveSelf != show) gunsContainer.SetActive(show);
    }

    // ---- drops ----

    /// <summary>The gun index to drop at a death, 255 for none (no gun, or a free one).</summary>
    public byte GetDropGun()
    {
        if (CurrentWeapon == null || !CurrentWeapon || CurrentWeapon.gunInfo.isFreeItem) return NoGun;
        var index = Guns?.FindIndex(g => g != null && g.id == CurrentWeapon.gunId) ?? -1;
        return index is < 0 or > 254 ? NoGun : (byte)index;
    }

    /// <summary>The indices of every found gun that is not free, in creation order.</summary>
    public byte[] GetDropGuns()
    {
        var guns = Guns;
        var list = new List<byte>();
        if (guns == null) return [];
        foreach (var body in createdGuns)
        {
            if (body == null || !body || !body.isFinded || body.gunInfo.isFreeItem) continue;
            var index = guns.FindIndex(g => g != null && g.id == body.gunId);
            if (index is >= 0 and <= 254) list.Add((byte)index);
        }
        return list.ToArray();
    }

    /// <summary>Drops one found gun at the body; on the owner the player falls back to the first free gun.</summary>
    public void DropLootGun(byte gunIndexByte, int death)
    {
        var guns = Guns;
        if (gunIndexByte == NoGun || guns == null || gunIndexByte >= guns.Count) return;
        var record = guns[gunIndexByte];
        var body = createdGuns.Find(g => g != null && g && g.gunId == record.id);
        if (body == null)
        {
            Log.Info("DropLootGun ERROR , gun not found " + gunIndexByte);
            return;
        }
        if (record.gunInfo.isFreeItem) return;
        body.isFinded = false;
        if (AmmoGenerator.instance is { } gen && gen && myPlayer != null)
        {
            var at = myPlayer.Transform.Position;
            var drop = gen.CreateDrop(BonusType.LootGun, at, gunIndexByte, myPlayer.ViewID, death, 0);
            if (drop != null)
            {
                drop.Transform.LocalScale = new Vector3(0.02f);
                drop.Transform.MoveTo(at + new Vector3(-0.9431347f, 0f, -1.292477f), 0.4f);
                drop.Transform.ScaleTo(1f, 0.93f);
            }
        }
        if (!IsMine) return;
        var free = guns.Find(g => g != null && g.gunInfo.isFreeItem);
        if (free != null) SelectWeapon(free.id);
    }

    /// <summary>Drops supplies and guns around the body at a battle-royale death (the pick-ups come with the bonuses).</summary>
    public void DropLoot(byte[] gunIndexes, byte grenadesCount, byte medsCount, int death)
    {
        if (AmmoGenerator.instance is not { } gen || !gen || myPlayer == null) return;
        var at = myPlayer.Transform.Position;
        var drops = new List<BaseBonus>();
        // Items are named in the order of the death's message, so every client names them alike.
        var item = 0;
        void Add(BonusType type, int gun)
        {
            if (gen.CreateDrop(type, at, gun, myPlayer.ViewID, death, item++) is { } b) drops.Add(b);
        }
        if (grenadesCount != 0) Add(BonusType.Grenades, -1);
        if (medsCount != 0) Add(BonusType.HP, -1);
        foreach (var g in gunIndexes) Add(BonusType.LootGun, g);
        if (drops.Count == 0) return;
        var step = 360 / drops.Count;
        var angle = 0;
        foreach (var d in drops)
        {
            var rad = angle * MathF.PI / 180f;
            d.Transform.MoveTo(at + new Vector3(1.7f * MathF.Cos(rad), 0f, 1.7f * MathF.Sin(rad)), 0.4f);
            d.Transform.LocalScale = new Vector3(0.02f);
            d.Transform.ScaleTo(1f, 0.93f);
            angle += step;
        }
    }
}
