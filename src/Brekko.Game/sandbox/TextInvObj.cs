using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.sandbox;

/// <summary>
/// A sign any player can write on. The writer's text goes to the sign's owner, which cuts it and tells every
/// client, so edits made at once end in the same text everywhere; a player who joins later gets it from the owner.
/// </summary>
public sealed class TextInvObj : InventoryObject
{
    public const string Placeholder = "Enter your message";

    [NonSerialized] public ScreenKeyboard? touchScreenKeyboard;
    public int MAX_MESSAGE_LENGTH = SignText.MaxLength;
    /// <summary>The text on the sign's face.</summary>
    public WorldText? text;
    /// <summary>The same text on its back, turned to read from there.</summary>
    public WorldText? textBack;

    public string Text => text != null && text ? text.text : "";

    /// <summary>The interact control of the player looking at the sign: that player's keyboard opens on its text.</summary>
    public override void Interact()
    {
        interactionState = !interactionState;
        OpenKeyboard();
    }

    public void OpenKeyboard()
    {
        touchScreenKeyboard = ScreenKeyboard.Open(Text, Placeholder, multiline: true);
    }

    protected override void OnUpdate()
    {
        var kb = touchScreenKeyboard;
        if (kb == null) return;
        if (kb.Status == KeyboardStatus.Done)
        {
            touchScreenKeyboard = null;
            Write(kb.Text);
        }
        else if (kb.Status != KeyboardStatus.Visible) touchScreenKeyboard = null;
        else
        {
            var cut = SignText.Cut(kb.Text);
            if (cut.Length != kb.Text.Length) kb.Text = cut;
        }
    }

    /// <summary>Puts a text on the sign for everyone: through the owner, which alone tells the room.</summary>
    public void Write(string txt)
    {
        txt = SignText.Cut(txt);
        if (View is not { } v || !v || !Online.InRoom)
        {
            UpdTextR(txt);
            return;
        }
        if (IsMine) v.Rpc("UpdTextR", CallTarget.All, txt);
        else if ((v.Owner ?? Online.MasterClient) is { } owner) v.Rpc("WriteTextR", owner, txt);
    }

    [NetCall(From.Anyone)]
    private void WriteTextR(string txt, CallInfo info)
    {
        // Ownership may have moved on meanwhile: the request goes on to whoever owns the sign now, though never
        // back to its sender, so two clients that each think the other owns it do not pass it to and fro.
        if (!IsMine && View?.Owner is { } owner && info.Sender is { } sender && owner.Actor == sender.Actor) return;
        Write(txt);
    }

    [NetCall(From.Owner)]
    public void UpdTextR(string txt)
    {
        txt = SignText.Cut(txt);
        if (text != null && text) text.text = txt;
        if (textBack != null && textBack) textBack.text = txt;
    }

    // The text is the sign's state; its open or closed flag means nothing here.
    public override void InteractR(bool state) { }

    public override void OnNewPlayerJoined(CharacterMotor player)
    {
        if (player == null || !player || !IsMine || player.View?.Owner is not { } owner || owner.IsLocal) return;
        View?.Rpc("UpdTextR", owner, Text);
    }
}
