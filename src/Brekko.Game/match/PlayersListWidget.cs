/*
 * Builds the score board from scratch on each call of ShowPlayersList: it picks the columns for
 * the game mode, destroys the old rows and makes a copy of the row object for each player. The
 * copies are kept in rows so that the next call can remove them. Players joining or leaving
 * trigger the same rebuild while the board is open.
 */
using Brekko.Engine;
using Brekko.Game.character;

namespace Brekko.Game.match;

/// <summary>The score board: every player with a score, most kills first, in two team columns in a team fight.</summary>
public sealed class PlayersListWidget : Behaviour
{
    public Transform? totalListContainer;
    public Transform? myteamListContainer;
    public Transform? enemyListContainer;
    public List<SceneObject> rows = new();
    public SceneObject? playerListRowItem;

    // The open board follows the room: a player who leaves goes from it, one who arrives comes onto it.
    protected override void OnCreate()
    {
        GameController.PlayerJoined += OnRoomChanged;
        GameController.PlayerDisconnected += OnRoomChanged;
    }

    /// <summary>
    /// The events belong to the GameController class, so without this they would go on calling a
    /// destroyed board.
    /// </summary>
    protected override void OnDestroyed()
    {
        GameController.PlayerJoined -= OnRoomChanged;
        GameController.PlayerDisconnected -= OnRoomChanged;
    }

    private void OnRoomChanged(CharacterMotor player)
    {
        // ShowPlayersList also activates the board, so without this check a join or leave would
        // open a closed one.
        if (SceneObject.ActiveInHierarchy) ShowPlayersList();
    }

    public void ShowPlayersList()
    {
        var teams = MultiplayerController.gameType == GameMode.TeamFight;
        GameWindow.SetShown(Column(totalListContainer), !teams);
        GameWindow.SetShown(Column(myteamListContainer), teams);
        GameWindow.SetShown(Column(enemyListContainer), teams);
        SceneObject.SetActive(true);
        for (var i = rows.Count - 1; i >= 0; i--)
            if (rows[i]) Destroy(rows[i]);
        rows.Clear();
        var hub = GameController.instance;
        // Without a game controller or row object the board stays open but empty.
        if (!hub || playerListRowItem == null) return;
        var players = hub!.AllPlayersNotDublicated();
        // Comparing b with a puts 5 frags before 2; the row itself shows playerInfo.score.
        players.Sort((a, b) => b.fragsCount.CompareTo(a.fragsCount));
        foreach (var p in players)
        {
            var parent = !teams ? totalListContainer : p.myTeam == TeamID.TeamA ? myteamListContainer : enemyListContainer;
            var copy = SceneObject.Instantiate(playerListRowItem, parent: parent);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            copy.SetActive(true);
            var row = copy.GetComponent<PlayersRowItem>();
            if (row != null)
            {
                row.SetPlayerName(p.playerInfo.name);
                row.SetScore(p.playerInfo.score);
                if (p.IsMine) row.HighlightAsSelf();
            }
            rows.Add(copy);
        }
    }

    public void Close() => SceneObject.SetActive(false);

    /// <summary>
    /// The object shown or hidden sits two levels above the container; a shorter chain gives null.
    /// </summary>
    private static SceneObject? Column(Transform? container) => container?.Parent?.Parent?.SceneObject;
}
