namespace Brekko.Game.frontend;

/// <summary>An attachment, worn at one of the four points.</summary>
[Serializable]
public class AttachmentItemPrefabData : BasePreviewPrefabItem
{
    public AttachmentPosType posType;
}
