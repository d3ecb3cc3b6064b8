using Brekko.Game.modes.bodyguard;
using Brekko.Net.Client;

namespace Brekko.Game.character;

// The character's bodyguard, on its player's own client.
public sealed partial class CharacterMotor
{
    /// <summary>The bodyguard following this character, or null.</summary>
    [NonSerialized] public Bodyguard? MyBodyguard;

    /// <summary>Sends the own bodyguard away over the network.</summary>
    public void DestroyCurrentBodyguard()
    {
        if (MyBodyguard is not { } guard || !guard) return;
        if (guard.GetComponent<Brekko.Net.Views.NetworkView>() is { } v && Online.InRoom) Online.Destroy(v);
        else Destroy(guard.SceneObject);
        MyBodyguard = null;
    }
}
