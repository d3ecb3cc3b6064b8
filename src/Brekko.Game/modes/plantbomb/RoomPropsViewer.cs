/*
 * Prints the room's bomb-mode properties into a label for debugging. OnStart decides once whether
 * the overlay runs; after that each update passes the current room's properties to Describe, which
 * formats them into a builder reused between frames. Describe is static and reads only its
 * arguments, so it also works without a scene. Missing keys get fallback values instead of
 * failing.
 */
using System.Globalization;
using System.Text;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Game.modes.plantbomb;

/// <summary>
/// A developer's overlay of the bomb mode's room keys, redrawn every frame while in a room. It shows only in
/// development builds; elsewhere it hides its label and stays off.
/// </summary>
public sealed class RoomPropsViewer : Behaviour
{
    public UiLabel? log;
    /// <summary>The scene's bomb, found when created.</summary>
    [NonSerialized] public PlantingBomb? bomb;

    private readonly StringBuilder text = new();

    protected override void OnCreate() => bomb = SceneObject.FindAll<PlantingBomb>(includeInactive: true).FirstOrDefault();

    protected override void OnStart()
    {
        // A missing storage controller counts as a non-development build, so the overlay turns
        // itself off.
        if (StorageController.instance is { } store && store && store.isDevelopmentBuild) return;
        if (log != null && log) log.SceneObject.SetActive(false);
        Enabled = false;
    }

    protected override void OnUpdate()
    {
        // Outside a room the label keeps its last text.
        if (log == null || !log || Online.CurrentRoom is not { } room) return;
        log.text = Describe(room.Properties, text);
    }

    /// <summary>The seven lines of the overlay for these room keys.</summary>
    public static string Describe(PropertyTable p, StringBuilder? into = null)
    {
        var s = into ?? new StringBuilder();
        // Empties the caller's builder too, so nothing appended to it earlier survives.
        s.Clear();
        var c = CultureInfo.InvariantCulture;
        // A byte that names no enum member is shown as None, just like a missing key.
        var status = p.TryGet<byte>(PlantBombManager.SessionStatusKey, out var st) && Enum.IsDefined((PBSessionStatus)st) ? (PBSessionStatus)st : PBSessionStatus.None;
        var bombStatus = p.TryGet<byte>(PlantingBomb.BombStatusKey, out var bs) && Enum.IsDefined((PlantingBomb.PlantBombStatus)bs)
            ? (PlantingBomb.PlantBombStatus)bs : PlantingBomb.PlantBombStatus.Waiting;
        // A missing time shows as -1; the invariant culture prints 12.5 with a point whatever the
        // device's language.
        s.Append("SessionStartTime = ").Append((p.TryGet<double>(PlantBombManager.StartTimeKey, out var stk) ? stk : -1).ToString(c)).Append(" \n");
        s.Append("SessionStatus = ").Append(status).Append(" \n");
        s.Append("BombOwner = ").Append((p.TryGet<int>(PlantingBomb.OwnerIdKey, out var owner) ? owner : -1).ToString(c)).Append(" \n");
        s.Append("BombPlantTime = ").Append((p.TryGet<double>(PlantingBomb.BombPlantedTimeKey, out var pt) ? pt : -1).ToString(c)).Append(" \n");
        s.Append("BombStatus = ").Append(bombStatus).Append(" \n");
        // A missing score reads as 0, so it looks the same as a real zero.
        s.Append("A score = ").Append((p.TryGet<byte>(PlantBombManager.TeamAScoreKey, out var a) ? a : 0).ToString(c)).Append(" \n");
        s.Append("B score = ").Append((p.TryGet<byte>(PlantBombManager.TeamBScoreKey, out var b) ? b : 0).ToString(c)).Append(" \n");
        return s.ToString();
    }
}
