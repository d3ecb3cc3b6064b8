using Brekko.Engine.Input;

namespace Brekko.Engine.UI;

/// <summary>
/// An editable text. A click gives it focus; while focused it takes the typed characters (any script)
/// and the editing keys (backspace, delete, arrows, home, end) at its caret, up to
/// <see cref="characterLimit"/> characters. Enter (on a single line), a press elsewhere or focus moving
/// away ends the edit; escape ends it and restores the text it started with. Its
/// <see cref="textLabel"/> shows the text as typed and its <see cref="placeholder"/> shows while it is
/// empty. While focused a caret blinks on the label at the place typing goes (on for
/// <see cref="CaretBlinkSeconds"/>, off as long, and on again at every edit or move). With
/// <see cref="ScreenKeyboard.UseForTextFields"/> on, editing happens in the on-screen keyboard, which draws its own.
/// </summary>
public sealed class UiTextField : UiControl, IClickHandler
{
    public string text = "";
    public UiLabel? textLabel;
    public UiLabel? placeholder;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit;

    public TextFieldLines lines = TextFieldLines.SingleLine;

    /// <summary>Shows one mask character per typed character (a password), never the text itself.</summary>
    public bool masked;

    public const char MaskCharacter = '*';

    /// <summary>How long the caret stays on, and then off, while the field is focused.</summary>
    public const float CaretBlinkSeconds = 0.5f;
    public List<UiBinding> onValueChanged = new();
    public List<UiBinding> onEndEdit = new();

    public event Action<string>? ValueChanged;
    public event Action<string>? EditEnded;

    private int caret;
    private string textAtFocus = "";
    private ScreenKeyboard? keyboard;
    // The caret is shown fully from here on: typing or moving it restarts the blink, so it never hides while in use.
    private double blinkFrom;
    private int blinkCaret = -1, shownCaret;
    private string blinkText = "";

    /// <summary>The text; setting it cuts it to the limit, moves the caret to the end and notifies on change.</summary>
    public string Text
    {
        get => text;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    /// <summary>Caret position in UTF-16 units of the text (drawn by the backend while focused).</summary>
    public int CaretIndex => caret;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected internal override void OnStart() => Show();

    public void OnClick(PointerEvent e) => Focus();

    /// <summary>Starts editing (if interactable).</summary>
    public void Focus()
    {
        if (Interactable) UiEventSystem.SetFocus(this);
    }

    internal override void FocusGained()
    {
        textAtFocus = text;
        caret = text.Length;
        if (ScreenKeyboard.UseForTextFields)
            keyboard = ScreenKeyboard.Open(text, placeholder?.text ?? "", lines == TextFieldLines.MultiLine, characterLimit);
    }

    internal override void FocusLost()
    {
        keyboard = null;
        ShowCaret(false);
        UiNotify.Raise(EditEnded, text, onEndEdit, $"end edit of field '{Name}'");
    }

    protected internal override void OnUpdate()
    {
        if (!IsFocused) return;
        if (keyboard != null)
        {
            FromKeyboard();
            return;
        }
        // A keyboard opened over the field for something else takes the typing meanwhile.
        if (ScreenKeyboard.IsOpen)
        {
            ShowCaret(false);
            return;
        }
        var edited = text;
        var key = TextEditing.Step(ref edited, ref caret, characterLimit, lines == TextFieldLines.MultiLine);
        if (edited != text) Replace(edited, notify: true);
        if (key == Key.Escape)
        {
            Replace(textAtFocus, notify: true);
            UiEventSystem.SetFocus(null);
        }
        else if (key == Key.Enter) UiEventSystem.SetFocus(null);
        else ShowCaret(true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        ShowCaret(false);
    }

    private void ShowCaret(bool focused)
    {
        if (!EngineObject.Alive(textLabel)) return;
        if (!focused)
        {
            textLabel.Caret = -1;
            blinkCaret = -1;
            return;
        }
        var now = Core.Time.UnscaledNowPrecise;
        if (caret != blinkCaret || !ReferenceEquals(text, blinkText))
        {
            (blinkFrom, blinkCaret, blinkText) = (now, caret, text);
            // A masked label shows one mask character for each character before the caret.
            shownCaret = masked ? TextEditing.Length(text[..caret]) : caret;
        }
        var on = (long)Math.Floor((now - blinkFrom) / CaretBlinkSeconds) % 2 == 0;
        textLabel.Caret = on ? shownCaret : -1;
    }

    private void FromKeyboard()
    {
        var k = keyboard!;
        if (k.Status == KeyboardStatus.Visible) return;
        keyboard = null;
        if (k.Status == KeyboardStatus.Done) Set(k.Text, notify: true);
        UiEventSystem.SetFocus(null);
    }

    private void Set(string value, bool notify)
    {
        Replace(TextEditing.Cut(value ?? "", characterLimit), notify);
        caret = text.Length;
    }

    private void Replace(string value, bool notify)
    {
        if (value == text) return;
        text = value;
        caret = Math.Min(caret, text.Length);
        Show();
        if (notify) UiNotify.Raise(ValueChanged, text, onValueChanged, $"value of field '{Name}'");
    }

    private void Show()
    {
        if (EngineObject.Alive(textLabel))
        {
            // What a player typed is shown as typed, markup included.
            textLabel.richText = false;
            textLabel.text = masked ? new string(MaskCharacter, TextEditing.Length(text)) : text;
        }
        if (EngineObject.Alive(placeholder)) placeholder.Enabled = text.Length == 0;
    }
}
