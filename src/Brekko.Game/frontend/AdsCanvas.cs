using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.character;

namespace Brekko.Game.frontend;

/// <summary>
/// A promotion board in a map: shooting it opens its address once, and the board goes. It takes no damage
/// and no healing of its own.
/// </summary>
public sealed class AdsCanvas : DamageReciver2
{
    public string url = "";
    [NonSerialized] public bool hasOpened;

    public override void Damage(float dmg, int fromWhom)
    {
        if (hasOpened || string.IsNullOrEmpty(url)) return;
        hasOpened = true;
        SceneObject.SetActive(false);
        UrlOpener.Open(url);
    }

    public override void Heal(float val) { }
}
