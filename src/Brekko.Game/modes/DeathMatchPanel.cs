/*
 * Keeps one list item per character of the hub, driven by static events rather than by polling.
 * Joins, departures and score changes each edit `list` and then go through SortList, which orders
 * the entries and copies that order to the items on screen. The events are taken on creation and
 * given back on destruction, while OnStart catches up on characters that were there earlier.
 */
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.match;

namespace Brekko.Game.modes;

/// <summary>The deathmatch's live score list: one item per character, highest score first.</summary>
public sealed class DeathMatchPanel : Behaviour
{
    /// <summary>A character and the item that shows it.</summary>
    public sealed class PlayerItem(CharacterMotor player, PlayerDeathmatchListItem item)
    {
        public readonly CharacterMotor player = player;
        public readonly PlayerDeathmatchListItem playerDeathmatchListItem = item;
    }

    public SceneObject? listItemPrefab;
    public Transform? listContainer;
    [NonSerialized] public List<PlayerItem> list = new();

    /// <summary>
    /// Comparing b with a puts the higher score first: 30 stands before 10. List.Sort is not
    /// stable, so players with equal scores may change places.
    /// </summary>
    private static readonly Comparison<PlayerItem> ByScore = (a, b) => b.player.playerInfo.score.CompareTo(a.player.playerInfo.score);

    protected override void OnCreate()
    {
        GameController.PlayerJoined += OnNewPlayerConnected;
        GameController.PlayerDisconnected += OnPlayerDisonnected;
        CharacterMotor.ScoreChanged += OnScoreChanged;
    }

    protected override void OnDestroyed()
    {
        // The events are static and outlive the panel; a handler left on them would keep the
        // destroyed panel referenced and still call it.
        GameController.PlayerJoined -= OnNewPlayerConnected;
        GameController.PlayerDisconnected -= OnPlayerDisonnected;
        CharacterMotor.ScoreChanged -= OnScoreChanged;
    }

    // Characters that started before this panel get their items too; the list is the HUD's only in deathmatch.
    protected override void OnStart()
    {
        if (GameController.instance)
            foreach (var p in GameController.instance!.Players.ToArray()) OnNewPlayerConnected(p);
        // Hiding comes after the filling and leaves the event handlers in place, since they are
        // removed only on destruction.
        if (MultiplayerController.gameType != GameMode.PvP) SceneObject.SetActive(false);
    }

    public void OnNewPlayerConnected(CharacterMotor player)
    {
        if (!player || listItemPrefab == null || listContainer == null) return;
        // A character can come both from its join event and from the pass in OnStart; matching by
        // reference keeps it to one item.
        foreach (var x in list)
            if (ReferenceEquals(x.player, player)) return;
        var copy = SceneObject.Instantiate(listItemPrefab, parent: listContainer);
        copy.SetActive(true);
        var item = copy.GetComponent<PlayerDeathmatchListItem>();
        if (item == null) return;
        item.Highlight(player.IsMine);
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        list.Add(new PlayerItem(player, item));
        item.SetName(player.playerInfo.name);
        item.SetScore(player.playerInfo.score);
        item.SetPhoto(player.playerInfo.playerIcon);
        SortList();
    }

    public void OnPlayerDisonnected(CharacterMotor player)
    {
        // A character that never got an item gives -1 and is ignored.
        var i = list.FindIndex(x => ReferenceEquals(x.player, player));
        if (i < 0) return;
        if (list[i].playerDeathmatchListItem) Destroy(list[i].playerDeathmatchListItem.SceneObject);
        list.RemoveAt(i);
        SortList();
    }

    public void OnScoreChanged(CharacterMotor player)
    {
        foreach (var x in list)
        {
            if (!ReferenceEquals(x.player, player)) continue;
            x.playerDeathmatchListItem.SetScore(player.playerInfo.score);
            SortList();
            return;
        }
    }

    /// <summary>
    /// Must follow every change of membership or score. Sibling indexes are set from 0 upward, so
    /// the place in `list` becomes the place in the container.
    /// </summary>
    public void SortList()
    {
        list.Sort(ByScore);
        for (var i = 0; i < list.Count; i++)
            if (list[i].playerDeathmatchListItem) list[i].playerDeathmatchListItem.Transform.SiblingIndex = i;
    }
}
