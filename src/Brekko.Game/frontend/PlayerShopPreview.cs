using Brekko.Engine;
using Brekko.Engine.Animation;
using Brekko.Game.character;
using Brekko.Game.weapons;

namespace Brekko.Game.frontend;

/// <summary>The menu character's handle for the shop: its cosmetics and weapon managers, and whether it holds its pose.</summary>
public sealed class PlayerShopPreview : Behaviour
{
    public PlayerClothingManager? playerClothingManager;
    public PlayerWeaponManager? playerWeaponManager;

    /// <summary>
    /// The animator holds the pose it has (the main menu, where a still picture is hardly redrawn); otherwise it
    /// plays. Kept every frame: a change of gun builds the character a new animator.
    /// </summary>
    [NonSerialized] public bool HoldStill;

    protected override void OnCreate()
    {
        playerClothingManager ??= GetComponent<PlayerClothingManager>();
        playerWeaponManager ??= GetComponent<PlayerWeaponManager>();
    }

    protected override void OnUpdate()
    {
        var speed = HoldStill ? 0f : 1f;
        if (SceneObject.GetComponentInChildren<Animator>() is { } animator && animator.Speed != speed) animator.Speed = speed;
    }
}
