using System.Runtime.CompilerServices;
using Brekko.Engine.Input;

namespace Brekko.Engine.UI;

/// <summary>
/// Our own text-entry overlay: a text with a placeholder, single or multi-line, ending done or cancelled.
/// While one is visible it takes the typed text and editing keys and the UI gets no pointer events; the
/// backend draws it (text or placeholder, caret, a done and a cancel button) and calls <see cref="Done"/>
/// or <see cref="Cancel"/> when those buttons are pressed. Enter on a single line means done, Escape
/// means cancel. One session is open at a time; opening another cancels the current one.
/// </summary>
public sealed class ScreenKeyboard
{
    private static bool installed;
    private string text;
    private int caret;

    public string Placeholder { get; }
    public bool Multiline { get; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; }

    public KeyboardStatus Status { get; private set; } = KeyboardStatus.Visible;

    /// <summary>Caret position in UTF-16 units of <see cref="Text"/>.</summary>
    public int Caret => caret;

    /// <summary>The text typed so far; setting it from code cuts it to the limit and puts the caret at the end.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = TextEditing.Cut(value ?? "", CharacterLimit);
            caret = text.Length;
        }
    }

    /// <summary>The session being shown, or absent.</summary>
    public static ScreenKeyboard? Current { get; private set; }

    public static bool IsOpen => Current is { Status: KeyboardStatus.Visible };

    /// <summary>Whether text fields edit through the overlay (phones) instead of direct typing (desktop).</summary>
    public static bool UseForTextFields { get; set; }

    static ScreenKeyboard() => EngineLoop.Resetting += () => { Current = null; UseForTextFields = false; };

    private ScreenKeyboard(string text, string placeholder, bool multiline, int limit)
    {
        CharacterLimit = Math.Max(0, limit);
        this.text = TextEditing.Cut(text ?? "", CharacterLimit);
        caret = this.text.Length;
        Placeholder = placeholder ?? "";
        Multiline = multiline;
    }

    /// <summary>Shows the overlay with a starting text.</summary>
    public static ScreenKeyboard Open(string text = "", string placeholder = "", bool multiline = false, int characterLimit = 0)
    {
        if (!installed)
        {
            installed = true;
            RuntimeHelpers.RunClassConstructor(typeof(InputState).TypeHandle);
            // After the input is sampled and before pointer events, so typing goes here and not to a field.
            EngineLoop.AddSystem(FramePhase.Input, _ => Current?.Step(), order: -10);
        }
        if (IsOpen) Current!.Cancel();
        Current = new ScreenKeyboard(text, placeholder, multiline, characterLimit);
        return Current;
    }

    public void Done() => Close(KeyboardStatus.Done);
    public void Cancel() => Close(KeyboardStatus.Canceled);

    private void Close(KeyboardStatus status)
    {
        if (Status != KeyboardStatus.Visible) return;
        Status = status;
        if (Current == this) Current = null;
    }

    private void Step()
    {
        if (Status != KeyboardStatus.Visible) return;
        var result = TextEditing.Step(ref text, ref caret, CharacterLimit, Multiline);
        if (result == Key.Enter) Done();
        else if (result == Key.Escape) Cancel();
    }
}
