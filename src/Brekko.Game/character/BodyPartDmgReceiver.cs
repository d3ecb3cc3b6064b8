namespace Brekko.Game.character;

/// <summary>The hit box of a character's body part or worn item: every hit is multiplied by the part's factor first.</summary>
public class BodyPartDmgReceiver : DamageReciver2
{
    public float damageMultiplier = 1f;
    /// <summary>The character the part belongs to (the aim test reads it; the damage goes to the damageable parent).</summary>
    public CharacterMotor? myPlayer;
    public BodyPart bodyPart;

    protected override void OnCreate() => myPlayer ??= GetComponentInParent<CharacterMotor>();

    public override void Damage(float dmg, int fromWhom) => base.Damage(damageMultiplier * dmg, fromWhom);
}
