using System.Collections;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.modes.battleroyale;
using Brekko.Game.modes.duel;
using Brekko.Game.modes.plantbomb;
using Brekko.Game.vehicles;
using Brekko.Game.weapons;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.character;

// Damage, healing, death and respawn. The client whose damage source hit a copy filters the hit by the
// mode's rules and sends it to the character's owner, which alone changes armor and hit points and
// broadcasts them; every copy dies on the broadcast that brings 0.
public sealed partial class CharacterMotor : IDestroyable
{
    /// <summary>Damage above this in one call is logged and ignored.</summary>
    public const float MaxDamagePerCall = 9999f;
    /// <summary>Seconds between a respawn and the full heal that makes the character alive again.</summary>
    public const float RespawnHealDelay = 0.5f;

    /// <summary>The attacker's network view and character as the hitting client found them.</summary>
    [NonSerialized] public NetworkView? damagerView;
    [NonSerialized] public CharacterMotor? damager;

    private DamageReciver2? ownHitBox;
    private Routine? respawning;

    /// <summary>The character whose view id is <see cref="lastKillerId"/>, or null.</summary>
    public CharacterMotor? LastKiller => lastKillerId != 0 && Online.FindView(lastKillerId) is { } v && v ? v.GetComponent<CharacterMotor>() : null;

    /// <summary>The hit box that heals the whole character (the body's).</summary>
    public DamageReciver2? damageReciver => ownHitBox != null && ownHitBox ? ownHitBox : ownHitBox = SceneObject.GetComponentInChildren<DamageReciver2>(includeInactive: true);

    // ---- the hitting client ----

    /// <summary>A hit on this copy from the view <paramref name="fromWhom"/>: filtered by the mode, then sent to the owner alone.</summary>
    public void ApplyDamage(float val, int fromWhom)
    {
        var mode = MultiplayerController.gameType;
        if (mode == GameMode.Sandbox) return;
        damagerView = null;
        damager = null;
        if (LobbyHolds(mode) || playerInfo.hitPoints <= 0) return;
        if (PassDamageToVehicle(val, fromWhom)) return;
        damagerView = fromWhom > 0 ? Online.FindView(fromWhom) : null;
        if (damagerView != null && damagerView) damager = damagerView.GetComponent<CharacterMotor>();
        if (IsFriendlyFire(mode, damager)) return;
        if (view == null) return;
        if (val >= playerInfo.hitPoints + playerInfo.armor) PlayKillFX();
        if (view.Owner is { } owner) view.Rpc(nameof(DamageRPC), owner, val, fromWhom);
    }

    private static bool LobbyHolds(GameMode mode) => mode switch
    {
        GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams => BattleRoyaleLobby.isWaiting,
        GameMode.Duel => DuelLobbyManager.isWaiting,
        GameMode.PlantBomb => PlantBombManager.instance != null && !PlantBombManager.IsInitialized,
        _ => false,
    };

    /// <summary>Team-mates never hurt each other in the side modes; in the squad mission no character hurts a player.</summary>
    private bool IsFriendlyFire(GameMode mode, CharacterMotor? from)
    {
        if (from == null || !from) return false;
        if (mode == GameMode.EliteSquad) return true;
        return myTeam != TeamID.None && from.myTeam == myTeam
            && mode is GameMode.TeamFight or GameMode.Duel or GameMode.CaptureFlag or GameMode.BattleRoyaleTeams or GameMode.PlantBomb;
    }

    // ---- the owner ----

    /// <summary>
    /// Damage for the owner copy. A call that is not a number or negative is ignored (a negative hit would
    /// raise the armor), and so is one naming an attacker the calling player does not control: its own
    /// character or object, or a room object for the master, and one that comes while the mode holds all
    /// damage (the sandbox, a lobby, a bomb round not yet set up). Sources without a view (0, -1) hurt without credit.
    /// </summary>
    [NetCall(From.Anyone)]
    public void DamageRPC(float dmg, int fromWhom, CallInfo info)
    {
        if (!float.IsFinite(dmg) || dmg < 0f)
        {
            Log.Warning("DamageRPC: an amount that is negative or not a number; ignored");
            return;
        }
        if (dmg > MaxDamagePerCall)
        {
            DataModel.DebugLog(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SKIP DAMAGE RPC (?) dmg = {0}?, from = {1}", dmg, fromWhom));
            return;
        }
        CharacterMotor? attacker = null;
        if (fromWhom > 0)
        {
            var source = Online.FindView(fromWhom);
            // An attacker that has left in the meantime hurts all the same, with nobody to side with.
            if (source != null && source && !Controls(info.Sender, source))
            {
                Log.Warning("DamageRPC: the attacker is not the caller's; ignored");
                return;
            }
            attacker = source != null && source ? source.GetComponent<CharacterMotor>() : null;
        }
        // The hitting client filtered the hit already; the owner holds to the same rules against a call that did not.
        var mode = MultiplayerController.gameType;
        if (mode == GameMode.Sandbox || LobbyHolds(mode))
        {
            Log.Warning("DamageRPC: a hit while the mode holds all damage; ignored");
            return;
        }
        if (IsFriendlyFire(mode, attacker)) return;
        lastDamagedMeViewID = fromWhom;
        if (!isOwner || playerInfo.hitPoints == 0) return;
        // The difference is cut toward zero, not the damage: 10 armor less 3.7 leaves 6.
        var rest = (int)(playerInfo.armor - dmg);
        if (rest >= 0)
        {
            playerInfo.armor = (short)Math.Min(rest, short.MaxValue);
        }
        else
        {
            playerInfo.hitPoints = GeneralUtils.ByteIt(Math.Max(playerInfo.hitPoints + rest, 0));
            playerInfo.armor = 0;
        }
        if (playerInfo.hitPoints < 0) playerInfo.hitPoints = 0;
        RaiseDamagedBySomeone(fromWhom);
        SendHitPoints(fromWhom);
    }

    private static bool Controls(NetPlayer? caller, NetworkView source)
    {
        if (caller == null) return false;
        return source.IsRoomObject ? caller.IsMaster : source.OwnerActor == caller.Actor;
    }

    private void SendHitPoints(int fromWhom)
    {
        if (view == null) return;
        var hp = playerInfo.hitPoints;
        var armor = playerInfo.armor;
        var weapons = playerWeaponManager;
        if (hp == 0 && weapons != null)
        {
            // The death's number names what it drops on every client (a late joiner counts no earlier deaths).
            var death = ++deathsSent;
            switch (MultiplayerController.gameType)
            {
                case GameMode.CaptureFlag:
                    view.Rpc(nameof(UpdateHP_CF), CallTarget.All, hp, armor, fromWhom, weapons.GetDropGun(), death);
                    return;
                case GameMode.PlantBomb:
                    view.Rpc(nameof(UpdateHP_PB), CallTarget.All, hp, armor, fromWhom, weapons.GetDropGun(), death);
                    return;
                case GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams:
                    view.Rpc(nameof(UpdateHP_BR), CallTarget.All, hp, armor, fromWhom, weapons.GetDropGuns(), death);
                    return;
            }
        }
        view.Rpc(nameof(UpdateHP_R), CallTarget.All, hp, armor, fromWhom);
    }

    // ---- every copy ----

    /// <summary>The owner's new hit points and armor; 0 is the death.</summary>
    [NetCall(From.Owner)]
    public void UpdateHP_R(short newHp, short armor, int damagerId) => ApplyHitPoints(newHp, armor, damagerId);

    // True when this broadcast is the death, which every copy sees once per life however many broadcasts of 0 arrive.
    private bool ApplyHitPoints(short newHp, short armor, int damagerId)
    {
        lastDamagedMeViewID = damagerId;
        var wasAlive = playerInfo.hitPoints > 0;
        playerInfo.hitPoints = Math.Max((short)0, newHp);
        playerInfo.armor = Math.Max((short)0, armor);
        var dies = playerInfo.hitPoints == 0 && (wasAlive || !dead);
        if (dies)
        {
            lastKillerId = lastDamagedMeViewID;
            OnDie();
        }
        if (isOwner) HitPointsChanged?.Invoke(playerInfo.hitPoints, playerInfo.armor);
        return dies;
    }

    /// <summary>The death in a mode of found guns: the gun in hand drops, once, named by the owner's death number.</summary>
    [NetCall(From.Owner)]
    public void UpdateHP_CF(short newHP, short armor, int damagerId, byte dropGun, int death)
    {
        if (ApplyHitPoints(newHP, armor, damagerId)) playerWeaponManager?.DropLootGun(dropGun, death);
    }

    [NetCall(From.Owner)]
    public void UpdateHP_PB(short newHP, short armor, int damagerId, byte dropGun, int death) => UpdateHP_CF(newHP, armor, damagerId, dropGun, death);

    [NetCall(From.Owner)]
    public void UpdateHP_BR(short newHP, short armor, int damagerId, byte[] gunIndexes, int death)
    {
        if (ApplyHitPoints(newHP, armor, damagerId)) playerWeaponManager?.DropLoot(gunIndexes ?? [], 1, 1, death);
    }

    /// <summary>The own character's hit points or armor changed (the HUD's widget listens).</summary>
    public static event Action<short, short>? HitPointsChanged;

    private bool dead;
    // The owner's count of its deaths, sent with each.
    private int deathsSent;

    private void OnDie()
    {
        dead = true;
        if (isOwner && isInCar && CarOrPlayerSwitcher.instance is { } switcher && switcher) switcher.GetOutFromCar(true);
        if (isOwner)
        {
            if (playerWeaponManager?.CurrentWeapon is { } gun && gun) gun.ResetAmmoCount();
            GameInputController.instance?.OnPlayerCrash();
        }
        // Every copy ends the burst it replays, so a dead chicken neither fires nor keeps a looping shot sound.
        StopShootingRPC();
        if (characterController != null) characterController.Enabled = false;
        if (isOwner) GetComponent<CharacterAudioController>()?.PlayDeathSound();
        characterAnimation?.OnDie();
        RaisePlayerCrashed();
        if (GameController.instance) GameController.instance!.OnPlayerKilled(this);
        isNowShooting = false;
        StartRoutine(KillFxNextFrame());
    }

    private IEnumerator KillFxNextFrame()
    {
        PlayKillFX();
        yield return null;
    }

    /// <summary>The kill effect, once per life: the body hides behind a pooled effect of the head skin, with a kill sound.</summary>
    public void PlayKillFX()
    {
        if (killFXgo != null) return;
        var clothes = playerClothingManager;
        clothes?.HideAll(true);
        if (WeaponsPoolManager.instance is { } pool && pool)
            killFXgo = pool.PlayPlayerKillFX(Transform.Position, Transform.Rotation, clothes?.RandomKillFX());
        if (killSXs.Length > 0 && BonusAudioSource != null && BonusAudioSource)
            BonusAudioSource.PlayOneShot(killSXs[SeededRandom.Range(0, killSXs.Length)]);
    }

    // ---- healing ----

    /// <summary>Healing on the owner copy, up to the maximum, broadcast to every copy.</summary>
    public void ApplyHeal(float val)
    {
        if (!isOwner) return;
        var add = GeneralUtils.ShortIt(val);
        var h = playerInfo.hitPoints + add;
        playerInfo.hitPoints = h < playerInfo.max_hp ? GeneralUtils.ShortIt(h) : playerInfo.max_hp;
        view?.Rpc(nameof(UpdateHP_R), CallTarget.All, playerInfo.hitPoints, playerInfo.armor, 0);
    }

    // ---- respawn ----

    /// <summary>The owner copy asks every copy to respawn.</summary>
    public void Respawn()
    {
        if (!isOwner) return;
        SceneObject.SetActive(true);
        view?.Rpc(nameof(RespawnRPC), CallTarget.All);
        if (playerWeaponManager?.CurrentWeapon is { } gun && gun) gun.ResetAmmoCount();
    }

    [NetCall(From.Owner)]
    public void RespawnRPC()
    {
        lastKillerId = 0;
        killFXgo = null;
        StartRespawnSequence();
    }

    /// <summary>The respawn that follows a death or a pause: moved to a point of the mode, shown, then healed.</summary>
    /// <param name="fromPause">After a pause the character stands where playing on put it (its side's point).</param>
    private void StartRespawnSequence(bool fromPause = false)
    {
        StopRoutine(respawning);
        respawning = StartRoutine(RespawnSequence(fromPause));
    }

    private IEnumerator RespawnSequence(bool fromPause)
    {
        lastDamagedMeViewID = 0;
        dead = false;
        characterAnimation?.OnRespawn();
        if (isOwner && !fromPause) MoveToRespawnPoint();
        playerWeaponManager?.OnRespawn();
        PlayerRespawned?.Invoke(this);
        yield return null;
        playerClothingManager?.HideAll(false);
        if (characterController != null) characterController.Enabled = true;
        yield return new WaitSeconds(RespawnHealDelay);
        respawning = null;
        if (!isOwner) yield break;
        if (damageReciver is { } box) box.Heal(playerInfo.max_hp);
        else ApplyHeal(playerInfo.max_hp);
    }

    private void MoveToRespawnPoint()
    {
        var mode = MultiplayerController.gameType;
        Transform? point = null;
        if (mode == GameMode.Duel && DuelLobbyManager.instance is { } duel && duel) point = duel.GetGameRespPoint(myTeam);
        else if (ArenaScript.instance is { } arena && arena)
            point = mode is GameMode.TeamFight or GameMode.CaptureFlag or GameMode.PlantBomb ? arena.GetTeamRespawnPoint(myTeam) : arena.GetRandomRespawnPoint();
        if (point == null) return;
        Physics.SyncTransforms();
        Transform.Position = point.Position;
        // The samples of the last life must not draw the new one from the old place.
        BufferedPositions.Clear();
    }
}
