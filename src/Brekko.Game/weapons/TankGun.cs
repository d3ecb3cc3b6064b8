namespace Brekko.Game.weapons;

/// <summary>A tank's cannon: a missile turret with nothing of its own.</summary>
public class TankGun : MissileTurretGun { }
