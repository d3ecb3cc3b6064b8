using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.sandbox;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player beside <see cref="MatchDriver"/> and <see cref="SandboxDriver"/>: writes on signs
/// through the keyboard, moves and reads portal pairs, saves and reopens the map, and reads the map gadgets.
/// </summary>
public static class GadgetDriver
{
    public static readonly Vector3 PadAt = new(3, 0, -3);

    private static GameController? Hub => GameController.instance ? GameController.instance : null;
    private static CharacterMotor? Me => Hub?.OurPlayer is { } p && p ? p : null;

    /// <summary>Puts a jump pad into the built map (for the next load of it).</summary>
    public static void WithJumpPad() => MatchDriver.extraObjects = () =>
    {
        var file = Path.Combine(Resources.ContentRoot, "templates", "match", "JumpPad.json");
        var pad = Engine.Documents.DocumentLoader.ReadTemplate(File.ReadAllText(file), "match/JumpPad", out var errors)
            ?? throw new InvalidOperationException(string.Join("; ", errors));
        pad.Transform.LocalPosition = PadAt;
        return [pad];
    };

    private static T? Find<T>(int id) where T : InventoryObject => InventoryObject.Live.OfType<T>().FirstOrDefault(o => o && o.ViewId == id);

    /// <summary>The player has bought the item (as the shop records it).</summary>
    public static void Own(string id)
    {
        Engine.Services.Preferences.Second.SetInt(id + "_", 1);
        Engine.Services.Preferences.Second.Save();
    }

    // ---- signs ----

    /// <summary>Looks at the sign and types on the keyboard it opens, then presses done, as a player does.</summary>
    public static void TypeOnSign(int id, string text)
    {
        var sign = Find<TextInvObj>(id)!;
        sign.Interact();
        var keyboard = ScreenKeyboard.Current!;
        keyboard.Text = text;
        keyboard.Done();
    }

    /// <summary>Types on the sign's keyboard and leaves it open, so the next frame cuts what is too long.</summary>
    public static string TypeAndLook(int id, string text)
    {
        var sign = Find<TextInvObj>(id)!;
        sign.Interact();
        ScreenKeyboard.Current!.Text = text;
        return ScreenKeyboard.Current.Text;
    }

    public static string KeyboardText => ScreenKeyboard.Current?.Text ?? "";

    public static void KeyboardDone() => ScreenKeyboard.Current?.Done();

    public static string SignText(int id) => Find<TextInvObj>(id) is { } s ? s.Text : "<none>";

    public static string SignBackText(int id) => Find<TextInvObj>(id)?.textBack?.text ?? "<none>";

    // ---- portals ----

    public static int PortalCount => InventoryObject.Live.OfType<PortalInvObj>().Count(o => o);
    public static int ExitCount => InventoryObject.Live.OfType<PortalOutObj>().Count(o => o);

    public static int ExitOf(int id) => Find<PortalInvObj>(id)?.portalOut?.ViewId ?? 0;

    /// <summary>Puts the exit of a pair this client owns at a place.</summary>
    public static void MoveExit(int id, float x, float y, float z, float yaw)
    {
        var exit = Find<PortalInvObj>(id)!.portalOut!;
        exit.Transform.SetPositionAndRotation(new Vector3(x, y, z), Engine.Maths.Quat.Euler(0, yaw, 0));
    }

    public static float[] PoseOf(int id) => InventoryObject.Live.FirstOrDefault(o => o && o.ViewId == id) is { } o
        ? [o.Transform.Position.X, o.Transform.Position.Y, o.Transform.Position.Z, o.Transform.EulerAngles.Y]
        : [];

    public static float[] FirstPortalPose => InventoryObject.Live.OfType<PortalInvObj>().FirstOrDefault(o => o) is { } p ? PoseOf(p.ViewId) : [];
    public static float[] FirstExitPose => InventoryObject.Live.OfType<PortalOutObj>().FirstOrDefault(o => o) is { } p ? PoseOf(p.ViewId) : [];

    /// <summary>Puts the own character (unpinned) inside the portal's ring.</summary>
    public static void WalkInto(int id)
    {
        SandboxDriver.Unpin();
        var portal = InventoryObject.Live.First(o => o && o.ViewId == id);
        Me!.Transform.Position = portal.Transform.Position + Vector3.UnitY * 0.2f;
        Engine.Physics.Physics.SyncTransforms();
    }

    // ---- saves ----

    /// <summary>
    /// Opens the pause window's save form as its Save button does, types the name and presses the form's Save;
    /// whether the form closed (the map saved).
    /// </summary>
    public static bool SaveFromForm(string name)
    {
        var pause = SceneObject.FindAll<PauseWindow>(includeInactive: true).First();
        pause.SceneObject.SetActive(true);
        pause.ShowSaveGamePanel(true);
        var form = pause.saveGamePanel!.GetComponent<SaveGamePanel>()!;
        Assert(form.SceneObject.ActiveInHierarchy, "the save form shows");
        form.gameNameInput!.Text = name;
        form.OnSaveBtnClick();
        var saved = !form.SceneObject.ActiveSelf;
        pause.OnResume();
        return saved;
    }

    private static void Assert(bool condition, string what)
    {
        if (!condition) throw new InvalidOperationException("not so: " + what);
    }

    /// <summary>Puts a base gate of a side into the match now (after the own character exists); whether it still stands a frame later is read by <see cref="GatesStanding"/>.</summary>
    public static void AddGate(int team, float x)
    {
        var file = Path.Combine(Resources.ContentRoot, "templates", "match", "BaseGate.json");
        var gate = Engine.Documents.DocumentLoader.ReadTemplate(File.ReadAllText(file), "match/BaseGate", out var errors)
            ?? throw new InvalidOperationException(string.Join("; ", errors));
        gate.GetComponent<BaseEnterTrigger>()!.team = (TeamID)team;
        SceneObject.Instantiate(gate, new Vector3(x, 0, 20), Quaternion.Identity);
    }

    public static int[] GatesStanding => SceneObject.FindAll<BaseEnterTrigger>(includeInactive: true)
        .Where(g => g.SceneObject.ActiveSelf).Select(g => (int)g.team).OrderBy(t => t).ToArray();

    /// <summary>Reads the save back as the create-game screen does and keeps it for the next room.</summary>
    public static bool UseSave(string title)
    {
        var save = GameSavingManager.GetSavedGame(title);
        GameController.gameConfigData.savedGame = save;
        return save != null;
    }

    public static string[] SavedTitles => GameSavingManager.GetSavedGamesList().ToArray();

    // ---- map gadgets ----

    public static float OwnVerticalSpeed => Me?.vertVelocity ?? float.NaN;

    public static int PadLaunches => SceneObject.FindAll<JumpingPlatform>().Sum(p => p.Launches);

    public static int PadTouches => SceneObject.FindAll<JumpingPlatform>().Sum(p => p.Touches);

    /// <summary>
    /// Puts this client's copy of another player's character onto the pad, as its interpolation would, and keeps it
    /// there before each physics step until the pad has felt it: the copy's own frame draws it back from its samples,
    /// and a frame without a physics step would do so before the pad could feel it.
    /// </summary>
    public static void PutCopyOnPad(int viewId)
    {
        var copy = Hub!.Players.First(p => p && p.ViewID == viewId);
        var hold = new SceneObject("CopyOnPad").AddComponent<HoldCopyOnPad>();
        hold.copy = copy;
        hold.touchesBefore = PadTouches;
        hold.Hold();
    }

    private sealed class HoldCopyOnPad : Behaviour
    {
        public CharacterMotor? copy;
        public int touchesBefore;

        protected override void OnFixedUpdate()
        {
            if (PadTouches > touchesBefore || copy == null || !copy) SceneObject.Destroy(SceneObject);
            else Hold();
        }

        public void Hold()
        {
            copy!.Transform.Position = PadAt + Vector3.UnitY * 0.3f;
            Engine.Physics.Physics.SyncTransforms();
        }
    }

    public static void StandOn(float x, float y, float z)
    {
        SandboxDriver.Unpin();
        Me!.Transform.Position = new Vector3(x, y, z);
        Engine.Physics.Physics.SyncTransforms();
    }

    /// <summary>Drops a placed object this client owns far below the map, onto the kill floor.</summary>
    public static void DropBelow(int id)
    {
        var o = InventoryObject.Live.First(x => x && x.ViewId == id);
        o.Transform.Position = ArenaScript.FloorTriggerPosition + Vector3.UnitY * 5f;
        if (o.rb != null && o.rb) o.rb.Velocity = new Vector3(0, -20, 0);
        Engine.Physics.Physics.SyncTransforms();
    }
}
