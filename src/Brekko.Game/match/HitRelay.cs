using Brekko.Engine;
using Brekko.Net.Client;
using Brekko.Net.Views;

namespace Brekko.Game.match;

/// <summary>
/// Carries the hits on a networked object (a vehicle, a monster) to its controller, which alone changes the hit
/// points and tells every client. The hitting client numbers each hit and keeps it until the controller's answer
/// names it; when the control moves before an answer came (a hand-over, or the controller left the room, where the
/// server drops what is still addressed to it), the hit goes again to whoever controls the object now.
/// </summary>
/// <remarks>
/// Why a hit counts once: every client hears the controller's answers and the change of controller in the server's
/// order, so an answer the others take arrives at the hitter before the change, and the hitter forgets the hit
/// before it could send it again. An answer sent after the change is refused everywhere (it is no longer the
/// controller's), and then the new controller takes the hit. A former controller drops the hits it gets after it
/// let go: their hitters send them on. Its own hits taken while its hand-over was on the way are the one case its
/// own answer misleads it: it heard that answer, the others will not, so it keeps them until the hand-over ends.
/// </remarks>
public sealed class HitRelay
{
    /// <summary>Seconds a hand-over of the view is taken to be on the way at most.</summary>
    public const float HandOverSeconds = 5f;
    /// <summary>Seconds a hit waits for its answer before the hitter gives it up (a controller that had no use for it).</summary>
    public const float AnswerSeconds = 20f;
    private const int MaxWaiting = 64;

    private struct Waiting
    {
        public int Id;
        public short Damage;
        public int To;
        public float At;
        public bool Held;
        public bool Due;
    }

    private readonly NetworkView view;
    private readonly string hitCall;
    private readonly short maxDamage;
    private readonly string rangeWarning;
    private readonly List<Waiting> waiting = new(8);
    private int lastId;
    private float handOverSince = float.NegativeInfinity;

    /// <param name="view">The object's view.</param>
    /// <param name="hitCall">The object's call that takes a hit on the controller: (short damage, int hit id).</param>
    /// <param name="maxDamage">The most one call may carry; more is sent as this much, and the controller refuses more.</param>
    /// <param name="rangeWarning">The line the controller logs for damage out of range.</param>
    public HitRelay(NetworkView view, string hitCall, short maxDamage, string rangeWarning)
    {
        this.view = view;
        this.hitCall = hitCall;
        this.maxDamage = maxDamage;
        this.rangeWarning = rangeWarning;
    }

    /// <summary>Hits sent from this client that no answer has named yet.</summary>
    public int Unanswered => waiting.Count;

    private NetPlayer? Controller => view.Client?.CurrentRoom?.Player(view.ControllerActor);

    private int LocalActor => view.Client?.LocalActor ?? 0;

    /// <summary>Sends a hit found on this client to the controller (whole points above 0; nothing otherwise).</summary>
    public void Send(short dmg)
    {
        if (dmg <= 0) return;
        if (dmg > maxDamage) dmg = maxDamage;
        Expire();
        if (view.Client?.CurrentRoom is not { } room) return;
        // The controller may have just left while its successor is not known yet (a master who left before the
        // word of the new one came): the hit waits for the change.
        var controller = room.Player(view.ControllerActor);
        lastId = lastId == int.MaxValue ? 1 : lastId + 1;
        if (waiting.Count >= MaxWaiting) waiting.RemoveAt(0);
        waiting.Add(new Waiting { Id = lastId, Damage = dmg, To = controller?.Actor ?? 0, At = Time.Now });
        if (controller != null) view.Rpc(hitCall, controller, dmg, lastId);
    }

    /// <summary>
    /// On the receiving client: whether it takes the hit now. Damage out of range is refused with the warning;
    /// only the controller takes a hit, and one that let go drops it, since its hitter sends it on to the new one.
    /// </summary>
    public bool Takes(short dmg, CallInfo info)
    {
        if (dmg <= 0 || dmg > maxDamage)
        {
            Log.Warning(rangeWarning);
            return false;
        }
        return view.IsMine && info.Sender != null;
    }

    /// <summary>
    /// The controller's answer to a hit, heard on every client through the object's own broadcast of the hit
    /// points (which only the controller may send): the hitter forgets the hit.
    /// </summary>
    public void Answered(int hitter, int id)
    {
        if (hitter != LocalActor) return;
        var i = IndexOf(id);
        if (i < 0) return;
        if (view.IsMine && HandOverPending)
        {
            // Taken here while the view is on its way to another player: nobody else will take this answer.
            var w = waiting[i];
            w.Held = true;
            waiting[i] = w;
            return;
        }
        waiting.RemoveAt(i);
    }

    /// <summary>The controller changed: what the former one did not answer goes to the one in control now.</summary>
    public void ControllerChanged()
    {
        Expire();
        if (!view.IsMine) handOverSince = float.NegativeInfinity;
        if (waiting.Count == 0 || Controller is not { } controller) return;
        for (var i = 0; i < waiting.Count; i++)
        {
            var w = waiting[i];
            // Held hits were addressed here: they go on once the view has left this client.
            if (w.To == controller.Actor) continue;
            w.To = controller.Actor;
            w.Held = false;
            w.At = Time.Now;
            w.Due = true;
            waiting[i] = w;
        }
        // A call to this client itself runs at once, and its answer takes the hit off the list.
        for (var i = NextDue(); i >= 0; i = NextDue())
        {
            var w = waiting[i];
            w.Due = false;
            waiting[i] = w;
            view.Rpc(hitCall, controller, w.Damage, w.Id);
        }
    }

    private int NextDue()
    {
        for (var i = 0; i < waiting.Count; i++)
            if (waiting[i].Due) return i;
        return -1;
    }

    /// <summary>This controller sends the view to another player; until the server says so, it still decides.</summary>
    public void BeginHandOver() => handOverSince = Time.Now;

    /// <summary>The hit points are gone: nothing waiting could change them any more.</summary>
    public void Forget() => waiting.Clear();

    // A hand-over the server refused never comes back; after this long none is taken to be on the way.
    private bool HandOverPending => Time.Now - handOverSince < HandOverSeconds;

    private void Expire()
    {
        var now = Time.Now;
        for (var i = waiting.Count - 1; i >= 0; i--)
        {
            var w = waiting[i];
            // A held hit whose hand-over lapsed was heard by everyone after all.
            if (w.Held ? !HandOverPending : now - w.At > AnswerSeconds) waiting.RemoveAt(i);
        }
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < waiting.Count; i++)
            if (waiting[i].Id == id) return i;
        return -1;
    }
}
