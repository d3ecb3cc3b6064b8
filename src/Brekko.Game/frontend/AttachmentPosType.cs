namespace Brekko.Game.frontend;

/// <summary>The point an attachment is worn at.</summary>
public enum AttachmentPosType
{
    Side = 0,
    SideTop = 1,
    Back = 2,
    Front = 3,
}
