namespace Brekko.Game.weapons;

/// <summary>Boxing gloves: a melee weapon with nothing of its own beyond its template.</summary>
public class BoxingGloves : BaseMeleeWeapon { }
