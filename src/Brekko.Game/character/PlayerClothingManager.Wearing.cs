using Brekko.Engine;
using Brekko.Game.frontend;

namespace Brekko.Game.character;

// Putting items on: each kind is worn at an anchor named by its id (or, shoes and attachments, at fixed pivots).
public sealed partial class PlayerClothingManager
{
    public void WearHat(byte index)
    {
        if (Catalogue?.GetHat(index) is { } hat) WearHat(hat);
    }

    public void WearEyes(byte index)
    {
        if (Catalogue?.GetEye(index) is { } eyes) WearEyes(eyes);
    }

    public void WearSmile(byte index)
    {
        if (CurrentSkin?.beaksContainer == null) return;
        if (Catalogue?.GetSmile(index) is { } smile) WearSmile(smile);
    }

    public void WearTail(byte index)
    {
        if (Catalogue?.GetTail(index) is { } tail) WearTail(tail);
    }

    public void WearShoes(byte index)
    {
        if (Catalogue?.GetShoes(index) is { } shoes) WearShoes(shoes);
    }

    public void WearAttachment(byte index) => WearAttachment(Catalogue?.GetAttachment(index));

    /// <summary>Hats stay as inactive copies under their anchors and come back without loading again.</summary>
    public void WearHat(BasePreviewPrefabItem hat) =>
        curHat = WearCached(CurrentSkin?.hatsContainer, hat, curHat, id => Catalogue?.GetHat(id));

    public void WearEyes(BasePreviewPrefabItem eyes)
    {
        curEyes = WearCached(CurrentSkin?.eyesContainer, eyes, curEyes, id => Catalogue?.GetEye(id));
        if (curBeak) curBeak!.SetActive(curEyes == null || curEyes.GetComponent<HideBeak>() == null);
    }

    public void WearSmile(BasePreviewPrefabItem smile) =>
        curBeak = WearReplaced(CurrentSkin?.beaksContainer, smile, curBeak, id => Catalogue?.GetSmile(id));

    public void WearTail(BasePreviewPrefabItem tail) =>
        curTail = WearReplaced(CurrentSkin?.tailsContainer, tail, curTail, id => Catalogue?.GetTail(id));

    public void HideCurBeak() => curBeak?.SetActive(false);

    /// <summary>The anchor named by the item's id; an item this head cannot wear becomes the one named after the first anchor.</summary>
    private static Transform? Anchor(Transform? container, ref BasePreviewPrefabItem item, Func<string, BasePreviewPrefabItem?> byId)
    {
        if (container == null || container.ChildCount == 0) return null;
        for (var i = 0; i < container.ChildCount; i++)
            if (container.GetChild(i).SceneObject.Name == item.id) return container.GetChild(i);
        var first = container.GetChild(0);
        if (byId(first.SceneObject.Name) is { } fallback) item = fallback;
        return first;
    }

    private SceneObject? WearCached(Transform? container, BasePreviewPrefabItem item, SceneObject? worn, Func<string, BasePreviewPrefabItem?> byId)
    {
        var anchor = Anchor(container, ref item, byId);
        if (anchor == null) return worn;
        if (worn) worn!.SetActive(false);
        var cached = anchor.Find(item.id);
        if (cached != null)
        {
            cached.SceneObject.SetActive(true);
            return cached.SceneObject;
        }
        var copy = Load(item, anchor, mirrored: false);
        if (copy != null) copy.Name = item.id;
        return copy;
    }

    private SceneObject? WearReplaced(Transform? container, BasePreviewPrefabItem item, SceneObject? worn, Func<string, BasePreviewPrefabItem?> byId)
    {
        var anchor = Anchor(container, ref item, byId);
        if (anchor == null) return worn;
        if (worn) Destroy(worn!);
        return Load(item, anchor, mirrored: false);
    }

    /// <summary>A copy of the item's template under a socket; nothing for the "nothing" entries or a template that does not load.</summary>
    private SceneObject? Load(BasePreviewPrefabItem item, Transform parent, bool mirrored, bool keepScale = false)
    {
        if (item.WearsNothing) return null;
        var template = Resources.Load(item.prefabPath);
        if (template == null) return null;
        var copy = SceneObject.Instantiate(template, null, null, parent);
        if (keepScale)
        {
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        else
        {
            Place(copy.Transform, mirrored);
        }
        return copy;
    }

    public void WearShoes(BasePreviewPrefabItem shoes)
    {
        if (leftShoes) Destroy(leftShoes!);
        if (rightShoes) Destroy(rightShoes!);
        leftShoes = rightShoes = null;
        var skin = CurrentSkin;
        if (commonShoesContainer?.Find(shoes.id) == null && skin?.shoesContainer?.Find(shoes.id) == null
            && commonShoesContainer is { ChildCount: > 0 } common
            && Catalogue?.GetShoes(common.GetChild(0).SceneObject.Name) is { } fallback)
            shoes = fallback;
        if (skin?.leftShoespivot != null) leftShoes = Load(shoes, skin.leftShoespivot, mirrored: false);
        if (skin?.rightShoePivot != null) rightShoes = Load(shoes, skin.rightShoePivot, mirrored: true);
    }

    /// <summary>
    /// Puts an attachment on at the pivot of its own kind, replacing what that pivot held. The "nothing" entry
    /// leaves every pivot as it is: it stands for an empty slot, and its kind is not the slot that carried it.
    /// </summary>
    public void WearAttachment(AttachmentItemPrefabData? attachItem)
    {
        if (attachItem == null)
        {
            Log.Error("null attach ");
            return;
        }
        if (attachItem.WearsNothing) return;
        var skin = CurrentSkin;
        var pivot = attachItem.posType switch
        {
            AttachmentPosType.Side => skin?.attachmentsSidePivot,
            AttachmentPosType.SideTop => skin?.attachmentsSideTopPivot,
            AttachmentPosType.Back => skin?.attachmentsBackPivot,
            _ => skin?.attachmentsFrontPivot,
        };
        if (pivot == null) return;
        if (pivot.ChildCount > 0) Destroy(pivot.GetChild(0).SceneObject);
        Load(attachItem, pivot, mirrored: false, keepScale: true);
    }

    /// <summary>The items of the list, in order, that the current head has an anchor for.</summary>
    public List<BasePreviewPrefabItem> FilterHats(List<BasePreviewPrefabItem> items) => Filter(items, CurrentSkin?.hatsContainer);
    public List<BasePreviewPrefabItem> FilterEyes(List<BasePreviewPrefabItem> items) => Filter(items, CurrentSkin?.eyesContainer);
    public List<BasePreviewPrefabItem> FilterBeaks(List<BasePreviewPrefabItem> items) => Filter(items, CurrentSkin?.beaksContainer);
    public List<BasePreviewPrefabItem> FilterTails(List<BasePreviewPrefabItem> items) => Filter(items, CurrentSkin?.tailsContainer);

    /// <summary>The shoes every head wears, then those of the current head (an item in both is listed twice).</summary>
    public List<BasePreviewPrefabItem> FilterShoes(List<BasePreviewPrefabItem> items)
    {
        var list = Filter(items, commonShoesContainer);
        list.AddRange(Filter(items, CurrentSkin?.shoesContainer));
        return list;
    }

    private static List<BasePreviewPrefabItem> Filter(List<BasePreviewPrefabItem> items, Transform? container)
    {
        var list = new List<BasePreviewPrefabItem>();
        if (container == null) return list;
        foreach (var item in items)
            if (container.Find(item.id) != null) list.Add(item);
        return list;
    }
}
