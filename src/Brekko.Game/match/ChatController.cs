using System.Text;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.match;

/// <summary>
/// The chat of a character: the own character's component opens the keyboard, sends the typed line to the room
/// and ages the scene's log; on every character it receives that character's lines and writes the joined, left
/// and kill lines. Everything another player typed or is called is escaped before the line's own markup goes
/// around it, so a message shows as typed and cannot restyle or fake anyone's line.
/// </summary>
public sealed class ChatController : Behaviour
{
    public const int MAX_MESSAGE_LENGTH = 75;
    public const int MAX_LINES_COUNT = 5;
    public const int DEL_FIRST_LINE_PERIOD = 30;
    public const string Placeholder = "Enter your message";

    public CharacterMotor? myPlayer;

    private ScreenKeyboard? _touchScreenKeyboard;
    private readonly StringBuilder _sb = new(60);
    private NetworkView? view;
    private bool mine;

    public string PlayerName => myPlayer is not null ? myPlayer.playerInfo.name : "";

    /// <summary>The scene's log, oldest first; empty without a hub.</summary>
    public static List<ChatMessage> ChatMessages => GameController.instance ? GameController.instance!.ChatMessages : NoLog;

    private static readonly List<ChatMessage> NoLog = new();

    protected override void OnCreate()
    {
        myPlayer ??= GetComponent<CharacterMotor>();
        view = GetComponent<NetworkView>();
        mine = view != null && view.IsMine;
        Enabled = mine;
        GameController.PlayerKilled += OnPlayerKilled;
        if (mine) GameController.PlayerJoined += OnGuestEntered;
    }

    protected override void OnDestroyed()
    {
        GameController.PlayerKilled -= OnPlayerKilled;
        GameController.PlayerJoined -= OnGuestEntered;
        if (_touchScreenKeyboard != null) _touchScreenKeyboard.Cancel();
        // This object is being destroyed, so its own components already compare as absent, and a leaver's view
        // may have lost its owner: whose it was is what it was at creation.
        if (mine || !GameController.instance || myPlayer is null) return;
        AddChatLine(Line(myPlayer.myTeam, PlayerName).Append(' ').Append(DisplayNames.Text("chat_left", "has left game")).ToString());
    }

    /// <summary>Opens the keyboard for a line; the HUD's chat button (and on the desktop its key) calls it.</summary>
    public void OpenKeyboard()
    {
        _touchScreenKeyboard = ScreenKeyboard.Open("", Placeholder, multiline: false);
    }

    /// <summary>The keyboard being typed on, until its line is sent or it is closed.</summary>
    public ScreenKeyboard? Keyboard => _touchScreenKeyboard;

    /// <summary>Most characters the own player may type: one less than the line's length minus the name, at least 0.</summary>
    public int TypingLimit => Math.Max(0, MAX_MESSAGE_LENGTH - 1 - PlayerName.Length);

    protected override void OnUpdate()
    {
        var kb = _touchScreenKeyboard;
        if (kb != null)
        {
            if (kb.Status == KeyboardStatus.Done)
            {
                _touchScreenKeyboard = null;
                Send(kb.Text);
            }
            else if (kb.Status != KeyboardStatus.Visible) _touchScreenKeyboard = null;
            else if (kb.Text.Length > TypingLimit) kb.Text = kb.Text[..TypingLimit];
        }
        AgeLog(Time.Delta);
    }

    private void Send(string text)
    {
        if (string.IsNullOrEmpty(text) || view == null) return;
        view.Rpc("AddMessageR", CallTarget.All, text);
    }

    private static void AgeLog(float dt)
    {
        var log = ChatMessages;
        for (var i = log.Count - 1; i >= 0; i--)
        {
            log[i].time -= dt;
            if (log[i].time >= 0f) continue;
            log.RemoveAt(i);
            if (GameWindow.instance) GameWindow.instance!.SetChatText(log);
        }
    }

    // Only the player whose character this is speaks through it: the server stamps the true sender, so a line
    // always shows the name of the player who sent it.
    [NetCall(From.Owner)]
    private void AddMessageR(string message)
    {
        if (string.IsNullOrEmpty(message) || myPlayer == null) return;
        var clean = Clean(message);
        if (clean.Trim().Length == 0) return;
        AddChatLine(Line(myPlayer.myTeam, PlayerName).Append(" : ").Append(RichText.Escape(clean)).ToString());
    }

    // A line is one line of the panel: a forged client's control characters (new lines) or a message far over
    // what the keyboard lets anyone type would push the others' lines off the screen.
    private static string Clean(string message)
    {
        var cut = message.Length > MAX_MESSAGE_LENGTH ? message[..MAX_MESSAGE_LENGTH] : message;
        if (!cut.Any(char.IsControl)) return cut;
        var chars = cut.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    /// <summary>The joined line of a character that started while the own character exists (the own one included).</summary>
    public void OnGuestEntered(CharacterMotor guest)
    {
        if (guest == null) return;
        AddChatLine(Line(guest.myTeam, guest.playerInfo.name).Append(' ').Append(DisplayNames.Text("chat_joined", "joined game")).ToString());
    }

    private void OnPlayerKilled(CharacterMotor dead)
    {
        if (dead == null || myPlayer == null || !ReferenceEquals(dead, myPlayer)) return;
        var killer = dead.lastDamagedMeViewID != 0 ? dead.lastDamagedMeViewID : dead.lastKillerId;
        WriteFragMsgR(killer, dead.ViewID);
    }

    /// <summary>The kill line of this component's character, killed by the character of <paramref name="killerViewId"/>.</summary>
    public void WriteFragMsgR(int killerViewId, int targetViewID)
    {
        if (myPlayer == null) return;
        var killer = killerViewId == 0 ? null : Online.FindView(killerViewId)?.GetComponent<CharacterMotor>();
        if (killer == null) return;
        var victimName = Online.FindView(targetViewID)?.Owner?.Nickname ?? PlayerName;
        var line = Line(killer.myTeam, killer.playerInfo.name).Append(' ').Append(DisplayNames.Text("chat_killed", "killed")).Append(' ');
        AppendName(line, myPlayer.myTeam, victimName);
        AddChatLine(line.ToString());
    }

    private StringBuilder Line(TeamID team, string name)
    {
        _sb.Clear();
        AppendName(_sb, team, name);
        return _sb;
    }

    private static void AppendName(StringBuilder sb, TeamID team, string name)
    {
        var colour = GameController.instance ? GameController.instance!.GetTeamColor(team) : Color.White;
        sb.Append("<b><color=#").Append(GeneralUtils.ColorToHex(colour)).Append('>')
            .Append(RichText.Escape(name)).Append("</color></b>");
    }

    /// <summary>Appends a line to the scene's log, drops the oldest beyond five and redraws the HUD lines; without a HUD it is dropped.</summary>
    public static void AddChatLine(string msg)
    {
        if (!GameWindow.instance || !GameController.instance) return;
        var log = ChatMessages;
        log.Add(new ChatMessage { text = msg, time = DEL_FIRST_LINE_PERIOD });
        if (log.Count > MAX_LINES_COUNT) log.RemoveAt(0);
        GameWindow.instance!.SetChatText(log);
    }

    /// <summary>Removes the oldest line, if any.</summary>
    public static void DeleteFirstLine()
    {
        var log = ChatMessages;
        if (log.Count == 0) return;
        log.RemoveAt(0);
        if (GameWindow.instance) GameWindow.instance!.SetChatText(log);
    }

    /// <summary>The own character's chat, if it exists.</summary>
    public static ChatController? Own =>
        GameController.instance && GameController.instance!.OurPlayer ? GameController.instance.OurPlayer!.GetComponent<ChatController>() : null;
}
