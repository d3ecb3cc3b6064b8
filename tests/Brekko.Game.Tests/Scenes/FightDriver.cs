using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.weapons;
using Brekko.Net.Client;
using Brekko.Net.Views;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player beside <see cref="MatchDriver"/>: the run-wide catalogue, the own character
/// placed and aimed at another's hit box, shooting through the character's own relay, forged calls, and
/// plain-typed readings of every character's vitals, counters and weapon.
/// </summary>
public static class FightDriver
{
    private static GameController? Hub => GameController.instance ? GameController.instance : null;
    private static CharacterMotor? Me => Hub?.OurPlayer is { } p && p ? p : null;

    private static CharacterMotor? Character(int viewId) =>
        Hub?.Players.FirstOrDefault(p => p && p.ViewID == viewId) is { } m && m ? m : null;

    /// <summary>The catalogue the menu scene holds in the game; it lives for the run.</summary>
    public static void Setup()
    {
        if (InvItemsPrefabDatabase.instance) return;
        SceneObject.Instantiate(Resources.Load("Catalogue")!);
    }

    /// <summary>Stands the own character <paramref name="distance"/> in front of another and aims at its body or head.</summary>
    public static void Face(int viewId, float distance, bool head)
    {
        var me = Me!;
        var target = Character(viewId)!;
        var at = target.Transform.Position + new Vector3(0f, 0f, distance);
        me.Transform.Position = at;
        me.Transform.Rotation = Quat.LookRotation(target.Transform.Position - at, Vector3.UnitY);
        Engine.Physics.Physics.SyncTransforms();
        var aimer = me.SceneObject.GetComponent<Aimer>() ?? me.SceneObject.AddComponent<Aimer>();
        aimer.target = target;
        aimer.head = head;
        aimer.feet = false;
    }

    /// <summary>Aims at the ground under the other's feet (for radius damage).</summary>
    public static void AimAtFeet(int viewId)
    {
        var aimer = Me!.SceneObject.GetComponent<Aimer>()!;
        aimer.target = Character(viewId);
        aimer.feet = true;
    }

    public static void Select(string gunId) => Me!.SelectWeapon(gunId);

    public static void StartShoot() => Me!.StartShoot(0f);

    public static void StopShoot() => Me!.StopShooting();

    /// <summary>Sends a damage call for another's character straight to its owner, as a cheating client could.</summary>
    public static void Forge(int victimViewId, float dmg, int fromWhom)
    {
        var victim = Character(victimViewId)!;
        victim.View!.Rpc("DamageRPC", victim.View.Owner!, dmg, fromWhom);
    }

    private static MyKillerWindow? Window => SceneObject.FindAll<MyKillerWindow>(includeInactive: true).FirstOrDefault();

    public static bool DeathWindowShown => Window is { myWindow: { } w } && w.ActiveInHierarchy;

    /// <summary>Presses the death window's continue as its player would, once the count-down allows it; false until then.</summary>
    public static bool Continue()
    {
        if (!DeathWindowShown || Window!.continueBtn is not { interactable: true } button) return false;
        button.Click();
        return true;
    }

    public static void SetOwnArmor(int armor) => Me!.playerInfo.armor = (short)armor;

    public static int HitPointsOf(int viewId) => Character(viewId)?.playerInfo.hitPoints ?? -1;
    public static int ArmorOf(int viewId) => Character(viewId)?.playerInfo.armor ?? -1;
    public static bool CapsuleOn(int viewId) => Character(viewId)?.characterController is { } c && c.Enabled;
    public static int FragsOf(int viewId) => Character(viewId)?.fragsCount ?? -1;
    public static int DeathsOf(int viewId) => Character(viewId)?.playerInfo.deathCount ?? -1;
    public static int ScoreOf(int viewId) => Character(viewId)?.playerInfo.score ?? int.MinValue;
    public static int LastKillerOf(int viewId) => Character(viewId)?.lastKillerId ?? -1;
    public static string GunOf(int viewId) => Character(viewId)?.playerWeaponManager?.CurrentWeapon is { } g && g ? g.gunId : "";
    public static int OwnAmmo => Me?.playerWeaponManager?.CurrentWeapon is { } g && g ? g.ammo : int.MinValue;

    /// <summary>The object the own first-person camera rides on.</summary>
    public static string? FirstPersonPivot => Me?.FPSCameraPosition?.SceneObject.Name;

    /// <summary>What the match HUD's ammunition label shows.</summary>
    public static string? HudAmmo => GameWindow.instance is { } hud && hud ? hud.ammoCount?.text : null;
    public static float[] PositionOf(int viewId) => Character(viewId) is { } m ? [m.Transform.Position.X, m.Transform.Position.Y, m.Transform.Position.Z] : [];
    public static int Deaths, Respawns;

    /// <summary>Counts the deaths and respawns this client sees.</summary>
    public static void Listen()
    {
        CharacterMotor.PlayerRespawned += _ => Respawns++;
        GameController.PlayerKilled += _ => Deaths++;
    }

    /// <summary>Writes the aim point after the cameras, every frame, so the test decides where the shots go.</summary>
    [ExecutionOrder(10000)]
    private sealed class Aimer : Behaviour
    {
        public CharacterMotor? target;
        public bool head, feet;

        protected override void OnUpdate() => Aim();

        protected override void OnLateUpdate() => Aim();

        private PlayerWeaponManager? weapons;

        // Nothing allocated a frame: the steady-fire test counts this client's every byte.
        private void Aim()
        {
            weapons ??= GetComponent<PlayerWeaponManager>();
            if (weapons == null || target == null || !target) return;
            var path = head ? "hips/spine/neck/head/headHitBox" : "hips/bodyHitBox";
            var box = target.Transform.Find(path);
            weapons.bulletTargetPoint = feet ? target.Transform.Position + new Vector3(0f, 0.05f, 0.4f) : box?.Position ?? target.Transform.Position;
        }
    }
}
