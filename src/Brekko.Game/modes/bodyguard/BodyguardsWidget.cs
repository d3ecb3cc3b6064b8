using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Game.modes.bodyguard;

/// <summary>
/// The HUD's bodyguard list: open it, pick one and it is created beside the own character over the network
/// (owned by this client, so it follows this player); dismiss sends it away again.
/// </summary>
public sealed class BodyguardsWidget : Behaviour
{
    public SceneObject? callButton;
    public Transform? scrollContent;
    public SceneObject? bodyguardButtonPrefab;
    public SceneObject? scroll;
    public SceneObject? currentBodyguardIcon;
    /// <summary>The bodyguard templates the list offers.</summary>
    public string[] bodyguardIds = [];
    public float spawnDistance = 2.5f;

    private bool listed;

    private static CharacterMotor? Own => GameController.instance is { } hub && hub && hub.OurPlayer is { } me && me ? me : null;

    protected override void OnEnable() => CreateListOfBodyguards();

    // Aboard the rescue helicopter the HUD is gone: so is the bodyguard list.
    protected override void OnCreate() => modes.elitesquad.EliteSquadResqueManager.OurPlayerSitHeli += Hide;

    protected override void OnDestroyed() => modes.elitesquad.EliteSquadResqueManager.OurPlayerSitHeli -= Hide;

    private void Hide() => SceneObject.SetActive(false);

    public void OnClickMe()
    {
        var shown = scroll != null && scroll.ActiveSelf;
        if (shown)
        {
            GameWindow.SetShown(scroll, false);
            return;
        }
        if (Own is { MyBodyguard: { } guard } && guard)
        {
            Log.Info("You already have a boduguard " + guard.SceneObject.Name);
            return;
        }
        GameWindow.SetShown(scroll, true);
    }

    public void CloseWidget()
    {
        GameWindow.SetShown(scroll, false);
        GameWindow.SetShown(callButton, true);
    }

    public void DestroyCurrentBodyguard()
    {
        Log.Info("DestroyCurrentBodyguard");
        Own?.DestroyCurrentBodyguard();
        GameWindow.SetShown(currentBodyguardIcon, false);
        GameWindow.SetShown(scroll, false);
        GameWindow.SetShown(callButton, true);
    }

    public void CreateListOfBodyguards()
    {
        if (listed || bodyguardButtonPrefab == null || scrollContent == null) return;
        listed = true;
        foreach (var id in bodyguardIds)
        {
            var entry = SceneObject.Instantiate(bodyguardButtonPrefab, parent: scrollContent);
            entry.Name = id;
            entry.Transform.LocalScale = System.Numerics.Vector3.One;
            if (entry.GetComponentInChildren<UiLabel>() is { } label) label.text = id;
            var guardId = id;
            if (entry.GetComponent<UiButton>() is { } button) button.Clicked += () => CallGuard(guardId);
        }
    }

    /// <summary>Creates the bodyguard beside the own character, owned by this client.</summary>
    public void CallGuard(string guardId)
    {
        if (Own is not { } me || !Online.InRoom || string.IsNullOrEmpty(guardId) || Array.IndexOf(bodyguardIds, guardId) < 0) return;
        if (me.MyBodyguard is { } old && old) return;
        var at = me.Transform.Position - me.Transform.Forward * spawnDistance;
        if (Online.Instantiate(guardId, at, me.Transform.Rotation)?.GetComponent<Bodyguard>() is { } guard)
        {
            guard.SetOwner(me);
            me.MyBodyguard = guard;
        }
        GameWindow.SetShown(currentBodyguardIcon, true);
        CloseWidget();
    }
}
