/*
 * Drives text fields and the on-screen keyboard with typed text, keys and taps, one engine step
 * per submitted frame. A field takes typing directly, or hands it to ScreenKeyboard when
 * UseForTextFields is set, and then receives the text only once the keyboard is done. The tests
 * follow the text, the events, the focus and the caret through both ways. Field builds the widget
 * on the canvas of the base class, where the tap at (150, 120) lands inside it.
 */
using Brekko.Engine.Input;
using Brekko.Engine.UI;

namespace Brekko.Engine.Tests.UI;

public class TextEntryTests : UiTestBase
{
    /// <summary>
    /// The box spans 100 to 400 across and 100 to 140 up. A limit of 0 means no limit.
    /// </summary>
    private UiTextField Field(int limit)
    {
        var r = Box("Name", canvas.Transform, 100, 100, 300, 40);
        r.SceneObject.AddComponent<UiImage>();
        var field = r.SceneObject.AddComponent<UiTextField>();
        field.characterLimit = limit;
        field.textLabel = Box("Text", r.Transform, 0, 0, 300, 40).SceneObject.AddComponent<UiLabel>();
        field.placeholder = Box("Hint", r.Transform, 0, 0, 300, 40).SceneObject.AddComponent<UiLabel>();
        field.placeholder.text = "Your name";
        return field;
    }

    private static void Type(string text) => Submit(new InputFrame().Type(text));
    /// <summary>
    /// The empty second frame releases the key, so pressing the same key again counts as a new
    /// press.
    /// </summary>
    private static void Press(Key key) { Submit(new InputFrame().Key(key)); Submit(new InputFrame()); }

    [Fact]
    public void CyrillicTypingKeepsTheCharacterLimitAndEditsWholeCharacters()
    {
        var field = Field(limit: 6);
        var changes = new List<string>();
        var ended = new List<string>();
        field.ValueChanged += changes.Add;
        field.EditEnded += ended.Add;
        Assert.True(field.placeholder!.Enabled);

        Tap(150, 120);
        Assert.True(field.IsFocused);
        Type("Жук");
        // Three of the six places are taken, so only "-Ёл" of these five characters fits.
        Type("-Ёлка");
        Assert.Equal("Жук-Ёл", field.Text);
        Assert.Equal("Жук-Ёл", field.textLabel!.text);
        Assert.False(field.placeholder.Enabled);

        Press(Key.Backspace);
        Type("😀x"); // one character of two UTF-16 units fills the last place
        Assert.Equal("Жук-Ё😀", field.Text);
        // Must remove both UTF-16 units of the emoji; removing one would leave half a surrogate
        // pair.
        Press(Key.Backspace);
        Assert.Equal("Жук-Ё", field.Text);

        Press(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Жук-Ё" }, ended);
        // One change per typed frame, not per character: "Жук" arrives as a single entry. Enter
        // adds none.
        Assert.Equal(new[] { "Жук", "Жук-Ёл", "Жук-Ё", "Жук-Ё😀", "Жук-Ё" }, changes);

        // The limit holds for text set from code too, which is cut to its first six characters.
        field.Text = "Слишком длинное имя";
        Assert.Equal("Слишко", field.Text);
    }

    [Fact]
    public void EscapeRestoresTheTextAndAPressElsewhereEndsTheEdit()
    {
        var field = Field(limit: 0);
        field.Text = "Old";
        var ended = new List<string>();
        field.EditEnded += ended.Add;

        Tap(150, 120);
        Type("er");
        // Escape puts back the text from when the edit began and still raises EditEnded, with the
        // restored "Old".
        Press(Key.Escape);
        Assert.Equal("Old", field.Text);

        Tap(150, 120);
        Type("!");
        Tap(700, 500);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Old", "Old!" }, ended);

        field.interactable = false;
        Tap(150, 120);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void TheOnScreenKeyboardReportsDoneAndCancelled()
    {
        var single = ScreenKeyboard.Open("Ann", "Name", multiline: false, characterLimit: 5);
        Assert.True(ScreenKeyboard.IsOpen);
        // "Ann" fills three of five places, so the third letter is dropped.
        Type("абв");
        Assert.Equal("Annаб", single.Text);
        Press(Key.Enter);
        Assert.Equal(KeyboardStatus.Done, single.Status);
        Assert.False(ScreenKeyboard.IsOpen);

        var chat = ScreenKeyboard.Open("", "Say something", multiline: true);
        Type("hi");
        // In a multiline keyboard Enter adds a line break and leaves it open, where the
        // single-line one above finished.
        Press(Key.Enter);
        Type("you");
        Assert.Equal(KeyboardStatus.Visible, chat.Status);
        Assert.Equal("hi\nyou", chat.Text);
        Press(Key.Escape);
        Assert.Equal(KeyboardStatus.Canceled, chat.Status);

        var byButton = ScreenKeyboard.Open("x");
        // Only one keyboard is open at a time: opening the second cancels the first.
        var replaced = ScreenKeyboard.Open("y");
        Assert.Equal(KeyboardStatus.Canceled, byButton.Status);
        replaced.Done();
        Assert.Equal(KeyboardStatus.Done, replaced.Status);
    }

    [Fact]
    public void AFieldEditsThroughTheKeyboardWhereThePlatformUsesOne()
    {
        ScreenKeyboard.UseForTextFields = true;
        var field = Field(limit: 4);
        var behind = Button("Behind", canvas.Transform, 600, 0, 100, 100);
        var clicks = 0;
        behind.Clicked += () => clicks++;

        Tap(150, 120);
        var k = ScreenKeyboard.Current!;
        Tap(650, 50); // the overlay holds the pointers
        Assert.Equal(0, clicks);
        Type("Ёжик!");
        // The field keeps its old text while the keyboard is open.
        Assert.Equal("", field.Text);
        k.Done();
        // The field takes over the keyboard's result during a frame, so a step must pass between
        // Done and the checks.
        Step();
        Assert.Equal("Ёжик", field.Text);
        Assert.False(field.IsFocused);

        Tap(150, 120);
        Type("zz");
        ScreenKeyboard.Current!.Cancel();
        Step();
        // Cancelling drops the typed "zz" and keeps the earlier text.
        Assert.Equal("Ёжик", field.Text);
    }

    [Fact]
    public void AFieldTypedIntoDirectlyLeavesTheTypingToAKeyboardOpenedOverIt()
    {
        var field = Field(limit: 0);
        Step();
        field.Focus();
        // The field stays focused, but the open keyboard comes first for both text and Backspace;
        // once it is done, typing reaches the field again.
        var k = ScreenKeyboard.Open("", "Chat");

        Type("hi");
        Press(Key.Backspace);

        Assert.Equal("h", k.Text);
        Assert.Equal("", field.Text);
        k.Done();
        Type("!");
        Assert.Equal("!", field.Text);
    }

    [Fact]
    public void AFocusedFieldBlinksACaretWhereTypingGoesAndAnUnfocusedOneDrawsNone()
    {
        var field = Field(limit: 0);
        var label = field.textLabel!;
        Step();
        // A caret of -1 means none is drawn; other values are positions in the label's text.
        Assert.Equal(-1, label.Caret);

        Tap(150, 120);
        Assert.Equal(0, label.Caret); // empty: at the start, over the placeholder
        Type("Ann");
        Assert.Equal(3, label.Caret);
        var drawn = new List<UiDrawItem>();
        UiDrawList.Build(drawn);
        Assert.Contains(drawn, d => ReferenceEquals(d.Graphic, label));

        // On for the blink time, then off as long, then on again.
        var frames = (int)(UiTextField.CaretBlinkSeconds * 60f);
        for (var i = 0; i < frames * 2 / 3; i++) Step();
        Assert.Equal(3, label.Caret);
        for (var i = 0; i < frames * 2 / 3; i++) Step();
        Assert.Equal(-1, label.Caret);
        for (var i = 0; i < frames; i++) Step();
        Assert.Equal(3, label.Caret);

        // Moving it restarts the blink at its new place, however long it had been on.
        for (var i = 0; i < frames * 2 / 3; i++) Step();
        Press(Key.Left);
        Assert.Equal(2, label.Caret);
        // Without a restart the blink would now be about 11/3 blink times in, an off phase, so a
        // visible caret proves the restart.
        for (var i = 0; i < frames * 2 / 3; i++) Step();
        Assert.Equal(2, label.Caret);

        Press(Key.Enter);
        Assert.Equal(-1, label.Caret);
        Step();
        Assert.Equal(-1, label.Caret);

        // A password's caret counts the mask characters drawn, one for a character of two UTF-16 units too.
        field.masked = true;
        // Four UTF-16 units but three characters, hence three mask characters and a caret at 3.
        field.Text = "a😀b";
        Tap(150, 120);
        Assert.Equal("***", label.text);
        Assert.Equal(3, label.Caret);
        // Switching the object off must clear the caret at once, as no step follows.
        field.SceneObject.SetActive(false);
        Assert.Equal(-1, label.Caret);
    }

    [Fact]
    public void AFieldEditedInTheOnScreenKeyboardLeavesTheCaretToIt()
    {
        ScreenKeyboard.UseForTextFields = true;
        var field = Field(limit: 0);
        Tap(150, 120);
        Step();
        Assert.True(field.IsFocused);
        Assert.Equal(-1, field.textLabel!.Caret);
    }
}
