/*
 * Turns a catalogue gun index into the pick-up's id and preview model, clearing the pivot first so
 * repeated calls do not stack models.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Pooling;
using Brekko.Game.frontend;

namespace Brekko.Game.weapons;

/// <summary>A gun lying in the world, shown by its preview model; collecting it gives the gun <see cref="id"/>.</summary>
public class LootGunBonus : BaseBonus
{
    public const string PreviewPath = "Prefabs/PreviewGuns/";

    public string id = "";
    [NonSerialized] public int gunIndex = -1;
    public Transform? gunPivot;

    public void SetIndex(int index)
    {
        var pivot = gunPivot ?? Transform;
        // Runs from the last child down, so a child leaving the pivot cannot shift the indices
        // still to visit.
        for (var i = pivot.ChildCount - 1; i >= 0; i--)
        {
            var child = pivot.GetChild(i).SceneObject;
            if (ObjectPool.IsPooled(child)) ObjectPool.Recycle(child);
            else SceneObject.Destroy(child);
        }
        // Stored even when the lookup fails; id then becomes empty and no preview is made.
        gunIndex = index;
        var gun = InvItemsPrefabDatabase.instance is { } db && db ? db.GetGun(index) : null;
        if (gun == null) { id = ""; return; }
        id = gun.id;
        var preview = Resources.Load(PreviewPath + gun.id);
        if (preview == null) return;
        var made = SceneObject.Instantiate(preview, pivot.Position, pivot.Rotation, pivot);
        made.Transform.LocalScale = Vector3.One;
    }
}
