using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Game.Tests.Scenes;

/// <summary>Types chat lines and votes inside a headless player, honestly through the HUD or forged past it, and reads the log and the vote.</summary>
public static class ChatDriver
{
    private static GameController Hub => GameController.instance!;

    /// <summary>Types a line on the own character's keyboard and finishes it, as the chat button and Enter do.</summary>
    public static void Say(string text)
    {
        GameWindow.instance!.OnWriteChatMeesgeBtn();
        ScreenKeyboard.Current!.Text = text;
    }

    public static void Finish() => ScreenKeyboard.Current?.Done();

    public static string Typed => ScreenKeyboard.Current?.Text ?? "<closed>";

    /// <summary>Sends a line through another player's character, as a forged client would.</summary>
    public static void SayAs(int viewId, string text) => Online.FindView(viewId)!.Rpc("AddMessageR", CallTarget.All, text);

    public static string[] Lines => Hub.ChatMessages.Select(m => RichText.Plain(m.text)).ToArray();

    public static string[] Raw => Hub.ChatMessages.Select(m => m.text).ToArray();

    public static string[] HudLines => GameWindow.instance!.chatLines.Select(l => RichText.Plain(l.text)).ToArray();

    private static KickOutController Kick => KickOutController.instance!;

    // The vote's own view, whatever scene id the map gives it.
    private static Brekko.Net.Views.NetworkView KickView => Kick.GetComponent<Brekko.Net.Views.NetworkView>()!;

    public static void Propose(int targetViewId)
    {
        GameWindow.instance!.ShowKickOutWindow();
        var row = GameWindow.instance.kickOutWindow!.rows.First(r => r.playerNameText!.text == Hub.Players.First(p => p.ViewID == targetViewId).playerInfo.name);
        row.btn!.Click();
    }

    public static string[] ListNames => GameWindow.instance!.kickOutWindow!.rows.Select(r => r.playerNameText!.text).ToArray();

    public static void ClickYes() => KickVotingWindow.instance!.yesBtn!.Click();

    public static void ClickNo() => KickVotingWindow.instance!.noBtn!.Click();

    /// <summary>An answer sent past the popup: for any character, as often as wanted.</summary>
    public static void VoteAs(int viewId, int vote) => KickView.Rpc("VoteR", CallTarget.All, viewId, (byte)vote);

    /// <summary>A vote start sent past the kick list: to everyone at once, or to the master as a proposal.</summary>
    public static void StartVoteForged(int target, int suggester, bool toMaster) =>
        KickView.Rpc("VoteStartR", toMaster ? CallTarget.Master : CallTarget.All, target, suggester);

    /// <summary>The view id of the player voted on here, 0 when no vote runs.</summary>
    public static int Target => Kick.IsActive() ? Kick.currentTarget!.ViewID : 0;

    public static void EndVoteForged(int result) => KickView.Rpc("VoteEndR", CallTarget.All, (byte)result);

    public static bool Voting => Kick.IsActive();

    public static int[] Counts { get { var (y, n) = Kick.Count(); return [y, n]; } }

    public static string YesLabel => KickVotingWindow.instance!.yesCount!.text;

    public static bool Shown(string path) => SceneObject.FindByName("MatchRig/Hud/KickVoting/" + path)?.ActiveInHierarchy ?? false;

    public static bool CloseConnectionOf(int actor)
    {
        var player = Online.PlayerList.FirstOrDefault(p => p.Actor == actor);
        return player != null && Online.CloseConnection(player);
    }

    public static void Leave() => Hub.GoToMainMenu();

    public static int PlayerCount => Online.CurrentRoom?.PlayerCount ?? 0;
}
