/*
 * Places the bomb's marker on the screen after the frame's other updates. Each late update takes
 * the current bomb and the local player, asks IsVisible whether that player's team may see it,
 * then projects a world point through the HUD manager or parks the marker far outside the screen.
 * The marker's object stays active while parked, so the next update can bring it back.
 */
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Engine.UI;
using Brekko.Game.match;
using Brekko.Game.vehicles;

namespace Brekko.Game.modes.plantbomb;

/// <summary>The bomb's marker on the HUD: always for the attackers, for the defenders only in sight of it.</summary>
public sealed class PlantingBombHUD : Behaviour
{
    private static readonly System.Numerics.Vector2 Offscreen = new(9999, 9999);

    public UiRect? myRectTransform;
    public HUDManager? hudManager;
    /// <summary>What hides the bomb from a defender's sight.</summary>
    public int raycastLayers = -1;

    protected override void OnCreate()
    {
        if (MultiplayerController.gameType != GameMode.PlantBomb) SceneObject.SetActive(false);
        myRectTransform ??= GetComponent<UiRect>();
    }

    protected override void OnStart() => hudManager = HUDManager.instance;

    protected override void OnLateUpdate()
    {
        var bomb = PlantingBomb.instance;
        var own = GameController.instance is { } hub && hub ? hub.OurPlayer : null;
        if (bomb == null || !bomb || own == null || !own || myRectTransform == null || hudManager == null) return;
        if (!IsVisible(own.myTeam, bomb))
        {
            myRectTransform.anchoredPosition = Offscreen;
            return;
        }
        var carrier = bomb.currentOwner;
        // While held, the marker floats 0.3 above the carrier's pivot; in other states, or with no
        // usable carrier, it follows the bomb itself.
        var point = bomb.status == PlantingBomb.PlantBombStatus.Hold && carrier != null && carrier && carrier.hudPivot != null
            ? carrier.hudPivot.Position + System.Numerics.Vector3.UnitY * 0.3f
            : (bomb.hudPivot ?? bomb.Transform).Position;
        myRectTransform.anchoredPosition = hudManager.GetScreenPos(point);
    }

    public bool IsVisible(TeamID team, PlantingBomb bomb)
    {
        // Team values other than TeamB, None included, need a clear line from the camera.
        if (team == TeamID.TeamB) return true;
        var cam = CarOrPlayerSwitcher.instance?.cam;
        if (cam == null) return false;
        var target = (bomb.LinecastPoint ?? bomb.Transform).Position;
        return !Physics.LineCast(cam.Transform.Position, target, raycastLayers, QueryTriggers.Ignore);
    }
}
