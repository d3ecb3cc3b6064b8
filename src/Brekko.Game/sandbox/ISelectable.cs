namespace Brekko.Game.sandbox;

/// <summary>What a player's hands do with a placed object: take it and let it go, with or without the holder's view id.</summary>
public interface ISelectable
{
    void Select();

    void Select(int senderViewId);

    void Deselect();

    void Deselect(int senderViewId);
}
