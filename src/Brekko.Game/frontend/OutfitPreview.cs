using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Animation;
using Brekko.Game.character;
using Brekko.Game.match;

namespace Brekko.Game.frontend;

/// <summary>
/// A developer's mannequin: dresses the character it sits on from catalogue ids, in the match's order, and
/// holds it in a pose (a stick direction and animator states), with the motor switched off. Used by the
/// wardrobe scene, where every cosmetic can be looked at on a moving chicken.
/// </summary>
public sealed class OutfitPreview : Behaviour
{
    public string skin = "";
    public string hat = "";
    public string eyes = "";
    public string smile = "";
    public string shoes = "";
    public string tail = "";
    /// <summary>Attachment ids; each is worn at the pivot of its own kind.</summary>
    public List<string> attachments = new();
    /// <summary>The stick direction the animation reads (x sideways, y forward).</summary>
    public Vector2 moveDir;
    /// <summary>States played once dressed ("TopMovement.Attack", "Base.Jump" ...).</summary>
    public List<string> play = new();
    /// <summary>Animator bools set once dressed ("InAir", "Sitting" ...).</summary>
    public List<string> flags = new();

    protected override void OnStart()
    {
        var db = InvItemsPrefabDatabase.instance;
        var motor = GetComponent<CharacterMotor>();
        if (motor != null)
        {
            motor.Enabled = false;
            motor.moveNormalDir = moveDir;
        }
        var clothes = GetComponent<PlayerClothingManager>();
        if (clothes == null || !db) return;
        clothes.SetSkin(GameMode.PvP, TeamID.TeamA, PlayerClothingManager.ParseSkin(skin));
        if (db!.GetHat(hat) is { } h) clothes.WearHat(h);
        if (db.GetSmile(smile) is { } s) clothes.WearSmile(s);
        if (db.GetShoes(shoes) is { } sh) clothes.WearShoes(sh);
        if (db.GetTail(tail) is { } t) clothes.WearTail(t);
        if (db.GetEye(eyes) is { } e) clothes.WearEyes(e);
        foreach (var id in attachments) clothes.WearAttachment(db.GetAttachment(id));
        if (motor != null)
        {
            motor.isJetFlying = flags.Contains("Flying");
            if (flags.Contains("InAir")) motor.timeInAir = 1f;
        }
        Pose();
    }

    /// <summary>Keeps the poses: a shot cycle ends by itself, so it is started again.</summary>
    protected override void OnUpdate() => Pose();

    private void Pose()
    {
        if (GetComponent<CharacterAnimation>()?.animator is not { } animator || !animator) return;
        foreach (var f in flags) animator.SetBool(f, true);
        foreach (var state in play)
            if (!animator.IsInState(state)) animator.Play(state);
    }
}
