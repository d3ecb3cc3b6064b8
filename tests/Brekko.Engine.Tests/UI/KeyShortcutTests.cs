/*
 * Checks that a key mapped to a button produces the button's press, release and click, and that it
 * does nothing while a text field has focus or the button is hidden.
 */
using Brekko.Engine.Input;
using Brekko.Engine.UI;

namespace Brekko.Engine.Tests.UI;

public class KeyShortcutTests : UiTestBase
{
    /// <summary>
    /// Keys held at the moment. Each frame is built from the whole set, so a key is released by
    /// leaving it out.
    /// </summary>
    private readonly HashSet<Key> keys = new();

    private void KeyFrame()
    {
        var f = new InputFrame();
        foreach (var k in keys) f.Key(k);
        Submit(f);
    }

    /// <summary>
    /// Needs two frames, since the click arrives with the release.
    /// </summary>
    private void TapKey(Key k)
    {
        keys.Add(k);
        KeyFrame();
        keys.Remove(k);
        KeyFrame();
    }

    [Fact]
    public void AKeyPressesAndReleasesItsButtonLikeAFingerButNotWhileTypingOrWhenTheButtonIsHidden()
    {
        var jump = Button("Jump", canvas.Transform, 10, 10, 100, 100);
        var log = new List<string>();
        jump.Pressed += () => log.Add("press");
        jump.Released += () => log.Add("release");
        jump.Clicked += () => log.Add("click");
        var field = Box("Chat", canvas.Transform, 300, 10, 200, 60).SceneObject.AddComponent<UiTextField>();
        var shortcuts = new SceneObject("Keys").AddComponent<UiKeyShortcuts>();
        shortcuts.shortcuts.Add(new UiKeyShortcut { key = Key.Space, target = jump.SceneObject });

        keys.Add(Key.Space);
        KeyFrame();
        Assert.Equal(new[] { "press" }, log);
        KeyFrame(); // held: nothing new
        Assert.Equal(new[] { "press" }, log);
        keys.Clear();
        KeyFrame();
        Assert.Equal(new[] { "press", "release", "click" }, log);

        log.Clear();
        // With the field focused, the same key counts as typing, so the button stays silent until
        // focus is cleared below.
        field.Focus();
        TapKey(Key.Space);
        Assert.Empty(log);
        UiEventSystem.SetFocus(null);

        jump.SceneObject.SetActive(false);
        TapKey(Key.Space);
        Assert.Empty(log);
        jump.SceneObject.SetActive(true);
        TapKey(Key.Space);
        Assert.Equal(new[] { "press", "release", "click" }, log);
    }
}
