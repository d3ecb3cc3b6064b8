using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.match;

namespace Brekko.Game.modes.plantbomb;

/// <summary>The marker over one plant site, for both sides, through walls.</summary>
public sealed class BombPlantSiteHUD : Behaviour
{
    public UiRect? myRectTransform;
    public Transform? target;
    public HUDManager? hudManager;
    public BombPlantSiteId siteId;
    public UiLabel? stateText;

    protected override void OnCreate()
    {
        if (MultiplayerController.gameType != GameMode.PlantBomb) SceneObject.SetActive(false);
        myRectTransform ??= GetComponent<UiRect>();
    }

    protected override void OnStart()
    {
        hudManager = HUDManager.instance;
        FindTarget();
    }

    // The manager lists the map's zones at its own start, which may come after this one's.
    private void FindTarget()
    {
        var zones = PlantBombManager.instance?.BombPlantZones;
        if (zones == null || zones.Count == 0) return;
        var zone = zones.FirstOrDefault(z => z && z.suteId == siteId);
        if (zone == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        target = zone.hudPoint ?? zone.Transform;
    }

    protected override void OnLateUpdate()
    {
        if (target == null) FindTarget();
        if (target == null || hudManager == null || myRectTransform == null) return;
        myRectTransform.anchoredPosition = hudManager.GetScreenPos(target.Position);
    }
}
