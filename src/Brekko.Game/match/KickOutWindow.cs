/*
 * Lists the other players in pooled rows and turns a click on a row into a kick proposal. Show
 * opens the list and subscribes to joins and departures; each such event runs Build, which returns
 * the old rows to the pool and fills the list afresh. A click closes the window and hands the view
 * id to KickOutController, where the checks on a vote are made.
 */
using Brekko.Engine;
using Brekko.Engine.Pooling;
using Brekko.Game.character;

namespace Brekko.Game.match;

/// <summary>The list of the other players from which a kick vote is proposed; it follows joins and leaves while shown.</summary>
public sealed class KickOutWindow : Behaviour
{
    public Transform? rowsContainer;
    public KickOutListRow? rowPrefab;
    public List<KickOutListRow> rows = new();
    public SceneObject? window;
    public SceneObject? youWasKickedAlert;

    private bool listening;
    /// <summary>
    /// Each row's click handler is a new closure, so the same delegate has to be kept here for
    /// Build to unsubscribe it.
    /// </summary>
    private readonly Dictionary<KickOutListRow, Action> clicks = new();

    /// <summary>Opens the list (the argument is not used); nothing while a vote runs.</summary>
    public void Show(bool show)
    {
        if (KickOutController.instance && KickOutController.instance!.IsActive()) return;
        SceneObject.SetActive(true);
        // A second Show while the list is open must not subscribe again, or one join would rebuild
        // it twice.
        if (!listening)
        {
            listening = true;
            GameController.PlayerJoined += Rebuild;
            GameController.PlayerDisconnected += Rebuild;
        }
        Build();
    }

    public void Close()
    {
        StopListening();
        SceneObject.SetActive(false);
    }

    public void KickPlayer(int viewId)
    {
        Close();
        var own = GameController.instance ? GameController.instance!.OurPlayer : null;
        if (KickOutController.instance && own) KickOutController.instance!.StartVote(viewId, own!.ViewID);
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroyed() => StopListening();

    private void StopListening()
    {
        // Closing, disabling and destroying all come here, so repeated calls must do nothing.
        if (!listening) return;
        listening = false;
        GameController.PlayerJoined -= Rebuild;
        GameController.PlayerDisconnected -= Rebuild;
    }

    private void Rebuild(CharacterMotor _) => Build();

    private void Build()
    {
        if (rowPrefab == null) return;
        var template = rowPrefab.SceneObject;
        ObjectPool.CreatePool(template, 1);
        foreach (var row in rows)
        {
            if (!row) continue;
            // A pooled row keeps its button: with the old handler left on, its next click would
            // also propose the earlier player.
            if (row.btn != null && clicks.TryGetValue(row, out var old)) row.btn.Clicked -= old;
            ObjectPool.Recycle(row.SceneObject);
        }
        rows.Clear();
        clicks.Clear();
        var hub = GameController.instance;
        if (!hub) return;
        var n = 0;
        foreach (var p in hub!.Players)
        {
            if (!p || p.IsMine) continue;
            var obj = ObjectPool.Spawn(template, rowsContainer);
            var row = obj?.GetComponent<KickOutListRow>();
            if (row == null) continue;
            obj!.Transform.LocalScale = System.Numerics.Vector3.One;
            rows.Add(row);
            // Counted only once a row exists, so numbers have no gaps: with three players the two
            // others get 1 and 2.
            row.SetIndex(++n);
            row.SetData(p);
            var id = p.ViewID;
            Action click = () => KickPlayer(id);
            clicks[row] = click;
            if (row.btn != null) row.btn.Clicked += click;
        }
    }
}
