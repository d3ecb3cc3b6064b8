using System.Numerics;
using Brekko.Engine.Maths;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.weapons;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.character;

// The relays of shot poses the owner computes, and the match counters the owner publishes.
public sealed partial class CharacterMotor : IIShootableThrowable
{
    /// <summary>Fires one projectile from a pose on every client.</summary>
    public void PushBulletForRPC(Vector3 pos, Vector3 rot) => view?.Rpc(nameof(PushBulletRPC), CallTarget.All, pos, rot);

    [NetCall(From.Owner)]
    public void PushBulletRPC(Vector3 pos, Vector3 rot)
    {
        if (!Finite(pos) || !Finite(rot)) return;
        if (playerWeaponManager?.CurrentWeapon is { } gun && gun) gun.ShootFromRPC(pos, rot);
    }

    /// <summary>Throws one projectile from a pose with a strength on every client.</summary>
    public void ThrowBulletForRPC(Vector3 pos, Vector3 rot, float strength) => view?.Rpc(nameof(ThrowBulletRPC), CallTarget.All, pos, rot, strength);

    [NetCall(From.Owner)]
    public void ThrowBulletRPC(Vector3 pos, Vector3 rot, float strength)
    {
        if (!Finite(pos) || !Finite(rot) || !float.IsFinite(strength)) return;
        if (playerWeaponManager?.CurrentWeapon is { } gun && gun) gun.ThrowFromRPC(pos, rot, strength);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The in-match weapon picker's choice.</summary>
    public void SelectWeapon(string weaponId) => playerWeaponManager?.SelectWeapon(weaponId);

    // ---- counters ----

    public void HandleMakeKill()
    {
        fragsCount++;
        SynsProps();
    }

    public void HandleMakeKillAssist()
    {
        playerInfo.killAssistsCount++;
        SynsProps();
    }

    /// <summary>
    /// The own death counts at once and is published at once: every client's tables read this character's own
    /// counters, so a death kept back until the next kill showed 0 on the killer's table and 1 on the victim's.
    /// </summary>
    public void HandleMyDeath()
    {
        playerInfo.deathCount++;
        SynsProps();
    }

    /// <summary>Publishes the counters to the other copies (low 8 bits each; the score limited to 16 bits); the own HUD follows.</summary>
    public void SynsProps()
    {
        RefreshHudCounters();
        view?.Rpc(nameof(SynsPropsR), CallTarget.Others, (byte)fragsCount, (byte)playerInfo.killAssistsCount, (byte)playerInfo.deathCount, GeneralUtils.ShortIt(playerInfo.score));
    }

    private static void RefreshHudCounters()
    {
        if (GameWindow.instance is { } hud && hud) hud.UpdateFragsCount();
    }

    [NetCall(From.Owner)]
    public void SynsPropsR(byte killsCount, byte assistsCount, byte deathsCount, short score)
    {
        fragsCount = killsCount;
        playerInfo.killAssistsCount = assistsCount;
        playerInfo.deathCount = deathsCount;
        SetScore(score);
        RefreshHudCounters();
        RaisePropsUpdated();
    }

    public void ResetFragsCount()
    {
        fragsCount = 0;
        playerInfo.deathCount = 0;
        playerInfo.killAssistsCount = 0;
        SetScore(0);
        SynsProps();
    }

    /// <summary>Full health and fresh counters for the next match (owner copy).</summary>
    public void ResetOnPlayAgain()
    {
        if (!isOwner) return;
        if (damageReciver is { } box) box.Heal(playerInfo.max_hp);
        else ApplyHeal(playerInfo.max_hp);
        ResetFragsCount();
        myJetPack?.AddFuel(0f);
    }
}
