using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Engine.Rendering;
using Brekko.Game.match;

namespace Brekko.Game.character;

/// <summary>
/// The aim work both on-foot rigs share, every second frame: where the own character's shots go, the
/// interact button in front of sandbox objects, the aim mark's enemy colour and automatic shooting.
/// </summary>
public sealed class AimTracker
{
    public const float CastDistance = 400f, MissDistance = 60f, InteractDistance = 4f;

    public bool hasTarget;
    public float aimDelay;
    /// <summary>The character whose hit box is under the aim mark, if any.</summary>
    public CharacterMotor? bodyPartDmgReceiver;
    public int cnt;

    /// <summary>Counts a call; true on every second one, when the aim is worked out.</summary>
    public bool Due()
    {
        cnt++;
        if (cnt % 2 != 0) return false;
        cnt = 0;
        return true;
    }

    /// <summary>Casts from the camera through the aim mark and applies what it finds.</summary>
    public void Update(Camera cam, CharacterMotor player, int mask, float originForward)
    {
        var input = GameInputController.instance;
        input?.ShowInvObjInteractBtn(false);
        var ray = cam.ScreenPointToRay(AimMark.ScreenPosition);
        var origin = ray.Origin + cam.Transform.Forward * originForward;
        var dir = ray.Direction;
        var weapons = player.playerWeaponManager;
        var autoshoot = input != null && input.autoshootEnabled;
        if (!Physics.RayCast(origin, dir, out var hit, CastDistance, mask, QueryTriggers.Include))
        {
            if (weapons != null) weapons.bulletTargetPoint = origin + dir * MissDistance;
            if (!hasTarget) return;
            aimDelay = 0f;
            hasTarget = false;
            AimMark.DeHighlightAim();
            if (player.isNowShooting && autoshoot) player.OnCursorLostAim();
            return;
        }
        if (weapons != null) weapons.bulletTargetPoint = hit.Point;
        if (hit.Distance <= InteractDistance && hit.Collider.CompareTag("Interactable"))
        {
            if (weapons != null) weapons.bulletTargetPoint = origin + dir * MissDistance;
            input?.ShowInvObjInteractBtn(true);
        }
        bodyPartDmgReceiver = null;
        if (hit.Collider.CompareTag("BodyPart"))
        {
            var other = hit.Collider.GetComponentInParent<CharacterMotor>();
            // The own character's hit boxes: the same character, or a copy with its view id.
            if (other == null || !other || ReferenceEquals(other, player) || (other.ViewID != 0 && other.ViewID == player.ViewID)) return;
            if (other.myTeam == player.myTeam && player.myTeam != TeamID.None) return;
            bodyPartDmgReceiver = other;
            hasTarget = true;
            aimDelay += Time.Delta;
            AimMark.HighlightAim();
            var delay = weapons?.CurrentWeapon is { } gun && gun ? gun.autoshootAimDelay : 0f;
            if (autoshoot && aimDelay >= delay) player.OnCursorFindAim();
            return;
        }
        if (!hasTarget) return;
        aimDelay = 0f;
        AimMark.DeHighlightAim();
        if (autoshoot && player.isNowShooting) player.OnCursorLostAim();
        hasTarget = false;
    }
}
