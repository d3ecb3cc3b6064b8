using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.modes;
using Brekko.Game.vehicles;

namespace Brekko.Game.Tests.Scenes;

/// <summary>Reads the match HUD inside a headless player.</summary>
public static class HudDriver
{
    private static GameController Hub => GameController.instance!;

    private static CharacterMotor? ById(int id) => Hub.Players.FirstOrDefault(p => p && p.ViewID == id);

    /// <summary>
    /// Stands in for the fight where a test is about something else (the chat, allocations): the counters, the death
    /// and the hub's event on this client. The HUD's own test kills for real.
    /// </summary>
    public static void Kill(int victimId, int killerId)
    {
        var victim = ById(victimId)!;
        var killer = ById(killerId);
        victim.playerInfo.hitPoints = 0;
        victim.lastDamagedMeViewID = killerId;
        victim.lastKillerId = killerId;
        if (killer != null && !killer.IsMine) killer.fragsCount++;
        victim.RaisePlayerCrashed();
        Hub.OnPlayerKilled(victim);
    }

    public static void Revive(int id)
    {
        var c = ById(id)!;
        c.playerInfo.hitPoints = c.playerInfo.max_hp;
    }

    public static string Text(string path) => SceneObject.FindByName(path)?.GetComponent<UiLabel>()?.text ?? "<none>";

    public static bool Shown(string path) => SceneObject.FindByName(path)?.ActiveInHierarchy ?? false;

    public static bool Interactable(string path) => SceneObject.FindByName(path)?.GetComponent<UiButton>()?.interactable ?? false;

    public static void Click(string path) => SceneObject.FindByName(path)!.GetComponent<UiButton>()!.Click();

    public static string[] BoardNames()
    {
        foreach (var b in SceneObject.FindAll<PlayersListWidget>(includeInactive: true)) b.ShowPlayersList();
        var board = SceneObject.FindAll<PlayersListWidget>(includeInactive: true)[0];
        var names = board.rows.Select(r => r.GetComponent<PlayersRowItem>()!.playerName!.text).ToArray();
        board.Close();
        return names;
    }

    public static string[] LiveListNames()
    {
        var panel = SceneObject.FindAll<DeathMatchPanel>(includeInactive: true)[0];
        var c = panel.listContainer!;
        return Enumerable.Range(0, c.ChildCount).Select(i => c.GetChild(i).SceneObject.GetComponent<PlayerDeathmatchListItem>()!.playerName!.text).ToArray();
    }

    public static bool LiveListRich() => SceneObject.FindAll<PlayerDeathmatchListItem>(includeInactive: true).Any(i => i.playerName!.richText);

    public static bool KillerCamOn => CarOrPlayerSwitcher.instance!.killerCamera!.IsActiveAndEnabled;

    public static int KillerTarget
    {
        get
        {
            var cam = (KillerCamera)CarOrPlayerSwitcher.instance!.killerCamera!;
            return cam.target?.SceneObject.GetComponent<CharacterMotor>()?.ViewID ?? 0;
        }
    }

    public static bool OnFootRigOn => CarOrPlayerSwitcher.instance!.activeCamera!.IsActiveAndEnabled;

    public static float[] CameraPosition
    {
        get { var p = CarOrPlayerSwitcher.instance!.cam!.Transform.Position; return [p.X, p.Y, p.Z]; }
    }

    public static float[] PositionOf(int id)
    {
        var p = ById(id)!.Transform.Position;
        return [p.X, p.Y, p.Z];
    }

    /// <summary>The plate of a character: (exists, hidden, rich text on, name).</summary>
    public static object[] Plate(int id)
    {
        var h = HUDManager.instance!.huds.FirstOrDefault(x => x.id == id);
        return h == null ? [false, true, false, ""] : [true, h.hidden, h.playerName!.richText, h.playerName.text];
    }

    public static void SetHideNames(bool on) => HUDManager.instance!.hideNames = on;

    /// <summary>Puts the scene camera a few units from a character, looking at it or away, with or without a wall between.</summary>
    public static void Look(int id, bool away, bool wall)
    {
        var target = ById(id)!.Transform.Position;
        var from = target + new System.Numerics.Vector3(0f, 1.8f, -8f);
        PlaceCamera(from, away ? from - (target - from) : target);
        if (wall)
        {
            var w = new SceneObject("TestWall");
            w.Transform.Position = target + new System.Numerics.Vector3(0f, 1.8f, -4f);
            w.Transform.LocalScale = new System.Numerics.Vector3(6f, 6f, 0.5f);
            w.Layer = Engine.Core.Layers.NameToLayer("Default");
            w.AddComponent<Engine.Physics.BoxCollider>();
        }
        else
        {
            var old = SceneObject.FindByName("TestWall");
            if (old) SceneObject.Destroy(old);
        }
    }

    /// <summary>The scene camera five units from a character on one of eight sides (0..7), looking at it.</summary>
    public static void LookFrom(int id, int side)
    {
        var target = ById(id)!.Transform.Position;
        var a = side * MathF.PI / 4f;
        PlaceCamera(target + new System.Numerics.Vector3(5f * MathF.Sin(a), 1.8f, 5f * MathF.Cos(a)), target);
    }

    private static void PlaceCamera(System.Numerics.Vector3 from, System.Numerics.Vector3 at)
    {
        var rig = CarOrPlayerSwitcher.instance!;
        rig.DisableAllCams();
        rig.cam!.Transform.Position = from;
        rig.cam.Transform.LookAt(at);
    }

    public static float[] ScreenPos(float x, float y, float z)
    {
        var v = HUDManager.instance!.GetScreenPos(new System.Numerics.Vector3(x, y, z));
        return [v.X, v.Y];
    }

    /// <summary>
    /// What the own first-person view draws of the gun in hand, as its drawing pass would: the number of the gun's
    /// renderers that are on, on a layer the camera draws and inside its view; then the screen rectangle they cover
    /// and the ammunition counter's, each as x0, y0, x1, y1 in fractions of the screen from the lower left.
    /// </summary>
    public static float[] FirstPersonGun()
    {
        var cam = FPSCamera.instance!.cam!;
        var gun = Hub.OurPlayer!.playerWeaponManager!.CurrentWeapon!;
        var frustum = cam.Frustum;
        var min = new System.Numerics.Vector2(float.MaxValue);
        var max = new System.Numerics.Vector2(float.MinValue);
        var drawn = 0;
        foreach (var r in gun.SceneObject.GetComponentsInChildren<Brekko.Engine.Rendering.MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || !r.VisibleTo(cam.cullingMask) || !frustum.Intersects(r.WorldBounds)) continue;
            drawn++;
            var b = r.WorldBounds;
            for (var i = 0; i < 8; i++)
            {
                var corner = new System.Numerics.Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var v = cam.WorldToViewportPoint(corner);
                min = System.Numerics.Vector2.Min(min, new(v.X, v.Y));
                max = System.Numerics.Vector2.Max(max, new(v.X, v.Y));
            }
        }
        var counter = GameWindow.instance!.ammoCount!.Transform.Parent!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        float w = Screen.Width, h = Screen.Height;
        return [drawn, min.X, min.Y, max.X, max.Y, counter.X / w, counter.Y / h, (counter.X + counter.Width) / w, (counter.Y + counter.Height) / h];
    }

    public static int Coins => LocalStore.currencyBalance;

    public static void ShowTableAgain() => GameWindow.instance!.dmFinalTable!.Show();

    public static int RowsUnder(string path)
    {
        var t = SceneObject.FindByName(path)!.Transform;
        return t.ChildCount;
    }

    public static string[] RowNamesUnder(string path)
    {
        var t = SceneObject.FindByName(path)!.Transform;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject.GetComponent<TeamPlayerRowFinal>()?.playerName?.text ?? "").ToArray();
    }

    /// <summary>Each row under a table's content as "name kills/deaths/score", as drawn.</summary>
    public static string[] RowCellsUnder(string path)
    {
        var t = SceneObject.FindByName(path)!.Transform;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject.GetComponent<TeamPlayerRowFinal>()).Where(r => r != null)
            .Select(r => $"{r!.playerName?.text} {r.kills?.text}/{r.deaths?.text}/{r.score?.text}").ToArray();
    }

    // The owner publishes its counters as a kill would, so a copy's stand-in count is never left behind by an
    // earlier publication still on its way.
    public static void AddFrags(int id, int n)
    {
        var c = ById(id)!;
        c.fragsCount += n;
        if (c.IsMine) c.SynsProps();
    }

    private static readonly List<UiDrawItem> DrawItems = new();
    private static int counter;

    /// <summary>
    /// Steps one frame and builds the draw list the painter reads (with every label's runs), returning what this
    /// thread allocated during it; with a changing counter the ammunition label shows a new number each frame.
    /// </summary>
    public static long StepCountingUi(float dt, bool changeCounter)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        if (changeCounter) GameWindow.instance!.SetAmmo(1000 + counter++);
        EngineLoop.Step(dt);
        UiDrawList.Build(DrawItems);
        foreach (var item in DrawItems)
            if (item.Graphic is UiLabel label) _ = label.Runs;
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Labels in this frame's draw list, and how many of them are name plates.</summary>
    public static int[] DrawnLabels()
    {
        var plates = HUDManager.instance!.huds.Count(h => !h.hidden);
        return [DrawItems.Count(i => i.Graphic is UiLabel), plates];
    }

    /// <summary>Opens the score board and leaves it open.</summary>
    public static void OpenBoard()
    {
        foreach (var b in SceneObject.FindAll<PlayersListWidget>(includeInactive: true)) b.ShowPlayersList();
    }
}
