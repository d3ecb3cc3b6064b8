using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.match;

namespace Brekko.Game.modes.battleroyale;

/// <summary>
/// What both battle-royale result tables do alike: once opened they stay live through every death, departure and
/// counter change; a row is made once per character and refreshed in place, the own one highlighted; and the
/// table's button goes back to the menu.
/// </summary>
public abstract class BattleRoyaleStandings : Behaviour
{
    public SceneObject? tableRowPrefab;
    [NonSerialized] public bool isActivated;
    [NonSerialized] public readonly List<TeamPlayerRowFinal> rows = new();

    private bool subscribed;

    /// <summary>Follows the match's deaths, departures and counters until the table goes.</summary>
    protected void FollowMatch()
    {
        GameController.PlayerKilled += OnPlayerKilled;
        GameController.PlayerDisconnected += OnPlayerDisconnected;
        CharacterMotor.PropsUpdated += OnPlayerPropsUpdated;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!subscribed) return;
        GameController.PlayerKilled -= OnPlayerKilled;
        GameController.PlayerDisconnected -= OnPlayerDisconnected;
        CharacterMotor.PropsUpdated -= OnPlayerPropsUpdated;
    }

    public abstract void OnPlayerKilled(CharacterMotor player);

    public void OnPlayerDisconnected(CharacterMotor player)
    {
        if (!isActivated) return;
        var row = rows.FirstOrDefault(r => r && ReferenceEquals(r.player, player));
        if (row != null)
        {
            rows.Remove(row);
            Destroy(row.SceneObject);
        }
        UpdateTables();
    }

    public void OnPlayerPropsUpdated(CharacterMotor player)
    {
        if (isActivated) UpdateTables();
    }

    public abstract void UpdateTables();

    /// <summary>The living players by frags, highest first, with the rows of the gone ones dropped; null without a hub.</summary>
    protected List<CharacterMotor>? PlayersByFrags()
    {
        var hub = GameController.instance;
        if (!hub) return null;
        rows.RemoveAll(r => !r);
        var players = hub!.Players.Where(p => p).ToList();
        players.Sort((a, b) => b.fragsCount.CompareTo(a.fragsCount));
        return players;
    }

    /// <summary>The player's row, made in the container at that place when it has none yet; null when it cannot be made.</summary>
    protected TeamPlayerRowFinal? RowOf(CharacterMotor p, Transform? container, Func<int>? place = null)
    {
        var row = rows.FirstOrDefault(r => ReferenceEquals(r.player, p));
        if (row != null || tableRowPrefab == null || container == null) return row;
        var obj = SceneObject.Instantiate(tableRowPrefab, parent: container);
        obj.SetActive(true);
        if (place != null) obj.Transform.SiblingIndex = place();
        obj.Transform.LocalScale = System.Numerics.Vector3.One;
        row = obj.GetComponent<TeamPlayerRowFinal>();
        if (row == null) return null;
        rows.Add(row);
        if (GameController.instance is { } hub && hub && ReferenceEquals(p, hub.OurPlayer)) row.HighlightAsSelf();
        return row;
    }

    public void BackToLobby()
    {
        if (GameController.instance) GameController.instance!.GoToMainMenu();
    }
}
