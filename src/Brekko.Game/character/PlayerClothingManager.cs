using Brekko.Engine;
using Brekko.Game.match;

namespace Brekko.Game.character;

/// <summary>
/// The character's cosmetics. The motor dresses every copy through these operations when it starts; they
/// wear nothing yet, the catalogue's head skins and items come with the cosmetics themselves.
/// </summary>
public sealed class PlayerClothingManager : Behaviour
{
    public void SetSkin(GameMode mode, TeamID team, SkinType skin) { }

    public void WearHat(byte index) { }

    public void WearSmile(byte index) { }

    public void WearShoes(byte index) { }

    public void WearTail(byte index) { }

    public void WearEyes(byte index) { }

    public void WearAttachment(byte index) { }

    /// <summary>The first-person view sits inside the head, so the owner copy hides it.</summary>
    public void HideHead() { }

    public void ShowHead() { }
}
