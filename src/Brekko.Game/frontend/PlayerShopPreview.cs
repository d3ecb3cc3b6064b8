using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.weapons;

namespace Brekko.Game.frontend;

/// <summary>The menu character's handle for the shop: its cosmetics and weapon managers.</summary>
public sealed class PlayerShopPreview : Behaviour
{
    public PlayerClothingManager? playerClothingManager;
    public PlayerWeaponManager? playerWeaponManager;

    protected override void OnCreate()
    {
        playerClothingManager ??= GetComponent<PlayerClothingManager>();
        playerWeaponManager ??= GetComponent<PlayerWeaponManager>();
    }
}
