namespace Brekko.Net.Views;

/// <summary>Who may call a network method.</summary>
[Flags]
public enum From
{
    /// <summary>The view's controller: its owner, or the master for room objects and scene views.</summary>
    Owner = 1,
    /// <summary>The room's master client.</summary>
    Master = 2,
    /// <summary>Any player in the room.</summary>
    Anyone = 4,
}
