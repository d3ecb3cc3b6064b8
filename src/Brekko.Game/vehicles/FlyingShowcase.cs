/*
 * A small state machine, advanced by OnUpdate, plays one of two parts chosen by role. OnStart
 * connects, and OnLobby then creates or joins the room named after show. Once the own character
 * and the HUD window exist, the flying side goes through steps 0 to 4 and the watching side
 * through 0, 9 and 10. Both sides find the vehicle for themselves through Find, so they must be
 * given the same show.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Game.vehicles;

/// <summary>
/// Two windows over one room server, for pictures of flying and riding: the "fly" window creates a free-play
/// room and, once the "watch" window has joined, takes the map's helicopter or plane (or a horse it brings)
/// and flies or rides it off; the watcher stands beside it and takes its picture once it has moved away.
/// </summary>
public sealed class FlyingShowcase : Behaviour
{
    public MapID map = MapID.DesertRaceway;
    /// <summary>"heli", "plane" or "horse".</summary>
    public string show = "heli";
    /// <summary>"fly" or "watch".</summary>
    public string role = "fly";
    /// <summary>
    /// Seconds between the own character's appearance and the search for a vehicle.
    /// </summary>
    public float delay = 2f;
    /// <summary>
    /// Target handed to the screen capture; when empty, no picture is taken and the last active
    /// step goes on running.
    /// </summary>
    public string capture = "";

    private const string RoomPrefix = "flying-showcase-";
    /// <summary>
    /// Time stamps in seconds; a negative value means not stamped yet.
    /// </summary>
    private float since = -1f, movedAt = -1f, waitedFrom = -1f;
    /// <summary>
    /// 0 finds the vehicle and takes position, 1 asks for the seat, 2 waits for it, 3 flies or
    /// rides; 9 watches for movement. 4 and 10 have no case, so the run rests there.
    /// </summary>
    private int step;
    private Vehicle? vehicle;
    private Vector3 startAt;

    protected override void OnStart()
    {
        // The steps go on in the map, so this object has to outlive the scene load.
        SceneObject.KeepAcrossLoads();
        var controller = MultiplayerController.instance;
        if (controller == null) return;
        controller.selectedMapID = map;
        MultiplayerController.gameType = GameMode.FreeMode;
        // Subscribed before connecting, so the lobby event cannot be missed.
        MultiplayerController.JoinedToLobby += OnLobby;
        controller.ConnectToNetwork();
    }

    private void OnLobby()
    {
        // One-shot: a later return to the lobby must not create or join a room again.
        MultiplayerController.JoinedToLobby -= OnLobby;
        var controller = MultiplayerController.instance;
        if (controller == null) return;
        if (role == "watch") controller.JoinRandomRoomWithThisName(RoomPrefix + show);
        else controller.CreateRoom(RoomPrefix + show, 4, "");
    }

    protected override void OnDestroyed() => MultiplayerController.JoinedToLobby -= OnLobby;

    private Vehicle? Find() => show switch
    {
        "heli" => Lowest<HelicopterController>(),
        "plane" => Lowest<PlaneController>(),
        _ => Lowest<HorseController>(),
    };

    /// <summary>
    /// Picks by network id and not by search order, which need not agree between two windows. The
    /// first candidate is taken without reading its id; with more than one, each needs a network
    /// view.
    /// </summary>
    private static Vehicle? Lowest<T>() where T : Vehicle
    {
        Vehicle? best = null;
        foreach (var v in SceneObject.FindAll<T>())
            if (best == null || v.GetNetworkView()!.ViewId < best.GetNetworkView()!.ViewId) best = v;
        return best;
    }

    protected override void OnUpdate()
    {
        var me = GameController.instance && GameController.instance!.OurPlayer is { } own && own ? own : null;
        if (me == null || GameWindow.instance == null) return;
        if (since < 0f) since = Time.Now;
        var t = Time.Now - since;
        switch (step)
        {
            case 0 when t >= delay:
                // Only the flying side brings a horse, and only while none is found; the watcher
                // retries each frame until one turns up.
                if (show == "horse" && role == "fly" && Lowest<HorseController>() == null)
                    Online.Instantiate("horse_brown", me.Transform.Position + me.Transform.Forward * 4f, Quat.Euler(0f, me.Transform.EulerAngles.Y, 0f));
                vehicle = Find();
                if (vehicle == null) return;
                if (role == "watch")
                {
                    // Beside and behind it, looking at it, so it leaves in front of the watcher.
                    var back = show == "horse" ? 10f : 24f;
                    // For a horse this is 10 behind and 4 to the right; for the aircraft 24 behind
                    // and 9.6 to the right.
                    var at = vehicle.Transform.Position - vehicle.Transform.Forward * back + vehicle.Transform.Right * back * 0.4f;
                    me.Transform.SetPositionAndRotation(at, Quat.LookRotation(Mathx.NormalizedOrZero(vehicle.Transform.Position - at), Vector3.UnitY));
                    me.TargetAndLookPoint = vehicle.Transform.Position + Vector3.UnitY * (show == "horse" ? 1.5f : 4f);
                    CarOrPlayerSwitcher.instance?.TottleCameras();
                    startAt = vehicle.Transform.Position;
                    step = 9;
                    return;
                }
                // Returning leaves step at 0, so the vehicle is looked up again each frame until a
                // second player is in and five more seconds have passed.
                if (Online.PlayerList.Length < 2) return;
                if (waitedFrom < 0f) waitedFrom = Time.Now;
                if (Time.Now - waitedFrom < 5f) return;
                me.Transform.Position = vehicle.Transform.Position + vehicle.Transform.Right * -2f;
                // EnterCar takes its vehicle from myCar, so this must be set before step 1.
                me.myCar = vehicle;
                step = 1;
                break;
            case 1:
                CarOrPlayerSwitcher.instance?.EnterCar();
                step = 2;
                break;
            // EnterCar only asks for a seat, so this waits until the character sits and the
            // vehicle belongs to this client.
            case 2 when me.isInCar && vehicle != null && vehicle.IsMine:
                if (show == "heli") SceneObject.FindAll<HeliInputController>().FirstOrDefault()?.OnEngineUpBtnDown();
                else if (show == "plane") SceneObject.FindAll<PlaneInputController>().FirstOrDefault()?.OnEngineDownBtnDown();
                else SceneObject.FindAll<HorseInputController>().FirstOrDefault()?.OnAccelDown();
                Log.Info("flying showcase: off");
                // Restarts the clock: in step 3, t counts from the moment the controls were
                // pressed.
                since = Time.Now;
                step = 3;
                break;
            case 3:
                // The plane's stick, pulled back for its climb after the run along the ground.
                if (show == "plane" && vehicle is PlaneController plane && t > 2.5f && t < 3.6f) plane.AddPitch(-0.6f);
                if (show == "horse" && t > 1.5f) SceneObject.FindAll<HorseInputController>().FirstOrDefault()?.OnRightDown();
                // Pictures come after 6 s for the plane, 3.5 s for the helicopter and 2.5 s for
                // the horse. Moving to step 4 also ends the stick and turn inputs above.
                if (capture.Length > 0 && t > (show == "plane" ? 6f : show == "heli" ? 3.5f : 2.5f))
                {
                    Engine.Rendering.ScreenCapture.Capture(capture);
                    step = 4;
                }
                break;
            case 9 when vehicle != null && vehicle && Vector3.Distance(vehicle.Transform.Position, startAt) > (show == "heli" ? 3f : 5f):
                // Stamped once, on the first frame past the distance. A plane that crosses it at
                // 10 s is pictured just after 11.5 s, the others 0.4 s after crossing.
                if (movedAt < 0f) movedAt = Time.Now;
                if (capture.Length > 0 && Time.Now - movedAt > (show == "plane" ? 1.5f : 0.4f))
                {
                    Engine.Rendering.ScreenCapture.Capture(capture);
                    step = 10;
                }
                break;
        }
    }
}
