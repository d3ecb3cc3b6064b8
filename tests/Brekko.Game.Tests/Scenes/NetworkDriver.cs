using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player beside <see cref="MatchDriver"/> for play over a worse network: the menu with the
/// drop notice of the real menu, the HUD's connection panel and the open score board, in plain types.
/// </summary>
public static class NetworkDriver
{
    public const string Notice = "Canvas/DropNotice";

    /// <summary>The driver's menu plus a canvas holding the menu's drop notice, as the real menu scene places it.</summary>
    public static void WithDropNotice()
    {
        Engine.Core.Scenes.Register(MultiplayerController.MenuScene, () =>
        {
            var canvas = SceneObject.CreateTemplate("Canvas");
            canvas.AddComponent<UiCanvas>();
            var file = Path.Combine(Resources.ContentRoot, "templates", "menu", "DropNotice.json");
            var notice = Brekko.Engine.Documents.DocumentLoader.ReadTemplate(File.ReadAllText(file), "menu/DropNotice", out var errors)
                ?? throw new InvalidOperationException(string.Join("; ", errors));
            notice.Transform.SetParent(canvas.Transform, false);
            return [.. MatchDriver.BuildMenu(), canvas];
        });
    }

    private static DropNoticeWindow? Window => SceneObject.FindByName(Notice)?.GetComponent<DropNoticeWindow>();

    public static string LastDrop => MultiplayerController.lastDrop?.Reason.ToString() ?? "";
    public static bool NoticeShown => MatchDriver.Shown(Notice + "/Window");
    /// <summary>The reason messages the notice shows, by name.</summary>
    public static string[] NoticeMessages =>
        new[] { "Timeout", "ServerGone", "Kicked", "Closed", "Looking", "Gone" }.Where(m => MatchDriver.Shown(Notice + "/Window/Card/" + m)).ToArray();
    public static bool RejoinOffered => MatchDriver.Shown(Notice + "/Window/Card/Rejoin");

    /// <summary>Clicks a button of the notice through its bound handlers, as the pointer's release over it does.</summary>
    public static void ClickNotice(string button) => SceneObject.FindByName(Notice + "/Window/Card/" + button)!.GetComponent<UiButton>()!.Click();

    /// <summary>Connects as the menu does on its way to a room, and stays in the lobby.</summary>
    public static void ConnectToLobby() => MultiplayerController.instance!.ConnectToNetwork();

    public static bool InLobby => Online.InLobby;

    public static double SecondsSinceHeard => Online.SecondsSinceHeard;

    public static string RoomName => Online.CurrentRoom?.Name ?? "";
    public static string[] RoomNicknames => Online.PlayerList.Select(p => p.Nickname).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public static bool StalledLineShown => MatchDriver.Shown("MatchRig/Hud/ConnectionPanel/Stalled") || SceneObject.FindAll<StalledLinkPanel>().Any(s => s.Stalled && s.stalledLine is { ActiveInHierarchy: true });

    public static bool ConnectionPanelShown => GameWindow.instance && GameWindow.instance!.NetworkConnectionPanel is { } p && p.ActiveInHierarchy;

    /// <summary>Opens the score board and leaves it open.</summary>
    public static void OpenBoard()
    {
        foreach (var b in SceneObject.FindAll<PlayersListWidget>(includeInactive: true)) b.ShowPlayersList();
    }

    /// <summary>The names on the open board as it stands now, without opening it again.</summary>
    public static string[] BoardNames =>
        SceneObject.FindAll<PlayersListWidget>(includeInactive: true).FirstOrDefault() is { } board
            ? board.rows.Where(r => r).Select(r => r.GetComponent<PlayersRowItem>()!.playerName!.text).OrderBy(n => n, StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>Whether this client draws the plate of the character with that view id faded.</summary>
    public static bool PlateFaded(int viewId) => HUDManager.instance?.huds.FirstOrDefault(h => h.id == viewId) is { stale: true };
}
