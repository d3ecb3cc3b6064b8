using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Net.Client;

namespace Brekko.Game.match;

/// <summary>One row of the room browser: name, counts, mode, map with its picture, and a lock for a password.</summary>
public sealed class AvaibleRoomRowItem : Behaviour
{
    public UiLabel? roomName;
    public UiLabel? maxPlayersCount;
    public UiLabel? currentPlayersCount;
    public UiLabel? mode;
    public UiLabel? mapTitle;
    public UiImage? mapIcon;
    public SceneObject? passswordLockImg;
    public UiButton? btn;

    /// <summary>The room the row shows, for the browser's click handler.</summary>
    [NonSerialized] public RoomInfo? room;

    /// <summary>The row's one click handler; a row back in the pool has none.</summary>
    [NonSerialized] public Action<RoomInfo>? clicked;

    private UiButton? subscribed;

    protected override void OnCreate()
    {
        if (!btn) return;
        subscribed = btn;
        btn!.Clicked += OnClicked;
    }

    protected override void OnDestroyed()
    {
        if (subscribed is { } b) b.Clicked -= OnClicked;
        subscribed = null;
    }

    private void OnClicked()
    {
        if (room != null) clicked?.Invoke(room);
    }

    public void SetData(RoomInfo info)
    {
        room = info;
        if (roomName) roomName!.Text = DisplayName(info.Name);
        if (maxPlayersCount) maxPlayersCount!.Text = GameConnectionScreen.MaxOf(info).ToString(CultureInfo.InvariantCulture);
        if (currentPlayersCount) currentPlayersCount!.Text = info.PlayerCount.ToString(CultureInfo.InvariantCulture);
        var hasMode = GameConnectionScreen.TryReadByte(info, MultiplayerController.ModeKey, out var md);
        var hasMap = GameConnectionScreen.TryReadByte(info, MultiplayerController.MapKey, out var mp);
        if (mode) mode!.Text = hasMode ? DisplayNames.Mode((GameMode)md) : "";
        if (mapTitle) mapTitle!.Text = hasMap ? DisplayNames.Map((MapID)mp) : "";
        if (mapIcon)
        {
            var map = hasMap && DataModel.instance ? DataModel.instance!.GetMap((MapID)mp) : null;
            mapIcon!.sprite = map?.icon ?? "";
        }
        if (passswordLockImg) passswordLockImg!.SetActive(GameConnectionScreen.HasPassword(info));
    }

    /// <summary>The automatic names (a number of up to five digits) read as "Game" (in the player's language) and the number.</summary>
    public static string DisplayName(string name) =>
        name.Length is > 0 and < 6 && name.All(char.IsAsciiDigit) ? DisplayNames.Text("room_auto_name", "Game") + name : name;
}
