using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.frontend;

namespace Brekko.Game.match;

/// <summary>
/// The line being typed for the chat, shown over the HUD while the own character's keyboard is open: the
/// desktop has no keyboard of its own to draw it, so the text, its caret or the placeholder show here.
/// Enter sends the line and Escape drops it, as on the keyboard.
/// </summary>
public sealed class ChatInputPanel : Behaviour
{
    public SceneObject? panel;
    public UiLabel? text;
    /// <summary>
    /// String key of the placeholder this panel shows in the player's language; "" shows the keyboard's own,
    /// which stays as the keyboard was opened with.
    /// </summary>
    public string placeholderKey = "";

    private string shown = "\0";
    // What the line was made from: a new line (a string) is made only when the text, the caret or the placeholder changed.
    private string? madeFromText, madeFromPlaceholder;
    private int madeFromCaret = -1;

    protected override void OnUpdate()
    {
        var kb = ChatController.Own?.Keyboard;
        var open = kb is { Status: KeyboardStatus.Visible };
        GameWindow.SetShown(panel, open);
        if (!open || text == null) return;
        var typed = kb!.Text;
        var placeholder = placeholderKey.Length > 0 ? LocalizatioManager.GetStringByKey(placeholderKey) : kb.Placeholder;
        if (ReferenceEquals(typed, madeFromText) && kb.Caret == madeFromCaret && ReferenceEquals(placeholder, madeFromPlaceholder)) return;
        (madeFromText, madeFromCaret, madeFromPlaceholder) = (typed, kb.Caret, placeholder);
        var line = typed.Length > 0 ? typed.Insert(Math.Clamp(kb.Caret, 0, typed.Length), "|") : placeholder;
        if (line == shown) return;
        shown = line;
        text.richText = false;
        text.color = kb.Text.Length == 0 ? new Color(1f, 1f, 1f, 0.55f) : Color.White;
        text.text = line;
    }
}
