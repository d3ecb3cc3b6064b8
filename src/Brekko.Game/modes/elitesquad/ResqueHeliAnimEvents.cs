using Brekko.Engine;

namespace Brekko.Game.modes.elitesquad;

/// <summary>The events of the rescue helicopter's flight to the base, named as its flight calls them.</summary>
public sealed class ResqueHeliAnimEvents : Behaviour
{
    private static EliteSquadResqueManager? Manager => EliteSquadResqueManager.instance is { } m && m ? m : null;

    public void HideMainMapEv() => Manager?.HideMainMap();

    public void DisableFogEv() => Manager?.DisableFog();

    public void SecretDocsDeliveredToGeneralKoKoEv() => Manager?.SecretDocsDeliveredToGeneralKoKo();
}
