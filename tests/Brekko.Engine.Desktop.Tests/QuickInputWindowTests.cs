using System.Numerics;
using Brekko.Engine.Input;
using Brekko.Engine.UI;
using Raylib_cs;
using MouseButton = Brekko.Engine.Input.MouseButton;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>
/// A click or a key tap whose press and release both reach the window between two frames, as at a low
/// frame rate: the input model must see the press, then the release, and a button under it must click.
/// </summary>
public sealed class QuickInputWindowTests : IClassFixture<HostFixture>, IDisposable
{
    private readonly HostFixture fixture;

    public QuickInputWindowTests(HostFixture fixture)
    {
        this.fixture = fixture;
        EngineLoop.Reset();
    }

    private sealed class EdgeJournal : Behaviour
    {
        public readonly List<string> Lines = new();

        protected override void OnUpdate()
        {
            if (InputState.GetMouseButtonDown(MouseButton.Left)) Lines.Add($"{Time.FrameCount}:mouse down");
            if (InputState.GetMouseButtonUp(MouseButton.Left)) Lines.Add($"{Time.FrameCount}:mouse up");
            if (InputState.GetKeyDown(Key.Space)) Lines.Add($"{Time.FrameCount}:space down");
            if (InputState.GetKeyUp(Key.Space)) Lines.Add($"{Time.FrameCount}:space up");
        }
    }

    [WindowFact]
    public void AClickAndAKeyTapBetweenTwoFramesArePressedThenReleased()
    {
        var host = fixture.Host!;
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<UiCanvas>();
        var buttonObject = new SceneObject("Play");
        buttonObject.Transform.SetParent(canvasObject.Transform, false);
        var rect = buttonObject.AddComponent<UiRect>();
        rect.anchorMin = new Vector2(0.25f, 0.25f);
        rect.anchorMax = new Vector2(0.75f, 0.75f);
        rect.sizeDelta = Vector2.Zero;
        var button = buttonObject.AddComponent<UiButton>();
        button.targetGraphic = buttonObject.AddComponent<UiImage>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        var journal = new SceneObject("Journal").AddComponent<EdgeJournal>();

        using var x = new XTestInput(fixture.DisplayName!);
        var at = Raylib.GetWindowPosition();
        x.MoveTo((int)at.X + Raylib.GetScreenWidth() / 2, (int)at.Y + Raylib.GetScreenHeight() / 2);
        for (var i = 0; i < 5; i++) host.RunFrame();

        x.QuickClick();
        Thread.Sleep(50); // both events are queued at the window before the next frame polls
        for (var i = 0; i < 4; i++) host.RunFrame();
        Assert.Equal(1, clicks);

        x.QuickKey(0x20);
        Thread.Sleep(50);
        for (var i = 0; i < 4; i++) host.RunFrame();

        var lines = journal.Lines;
        Assert.Equal(4, lines.Count);
        Assert.EndsWith("mouse down", lines[0]);
        Assert.EndsWith("mouse up", lines[1]);
        Assert.EndsWith("space down", lines[2]);
        Assert.EndsWith("space up", lines[3]);
        int Frame(string line) => int.Parse(line[..line.IndexOf(':')]);
        Assert.Equal(Frame(lines[0]) + 1, Frame(lines[1]));
        Assert.Equal(Frame(lines[2]) + 1, Frame(lines[3]));
    }

    private sealed class TypedProbe : Behaviour
    {
        public readonly List<string> Lines = new();
        protected override void OnUpdate()
        {
            foreach (var t in InputState.Typed) Lines.Add(t.IsText ? t.Text : t.Key.ToString());
            if (InputState.GetKeyDown(Key.Backspace)) Lines.Add("[bs down]");
        }
    }

    // Long enough for a batch of keys 25 ms apart to reach the window: they all fall between two frames.
    private const int TypingTime = 900;

    [WindowFact]
    public void TypingFasterThanTheFramesKeepsEveryCharacterAndBackspaceInOrder()
    {
        var host = fixture.Host!;
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<UiCanvas>();
        var fieldObject = new SceneObject("Name");
        fieldObject.Transform.SetParent(canvasObject.Transform, false);
        var rect = fieldObject.AddComponent<UiRect>();
        rect.anchorMin = new Vector2(0.25f, 0.4f);
        rect.anchorMax = new Vector2(0.75f, 0.6f);
        rect.sizeDelta = Vector2.Zero;
        var field = fieldObject.AddComponent<UiTextField>();
        field.SetTextWithoutNotify("Angry chicken");
        for (var i = 0; i < 3; i++) host.RunFrame();
        field.Focus();
        host.RunFrame();

        var probe = new SceneObject("Probe").AddComponent<TypedProbe>();
        using var x = new XTestInput(fixture.DisplayName!);
        // Thirteen backspaces clear the old name; then the new one with a slip mended on the way, each batch
        // landing between two frames (more than raylib keeps in a frame, and keys mixed with characters).
        x.Type(new string('\b', 13) + "Tezx\b\bs");
        Thread.Sleep(TypingTime);
        host.RunFrame();
        x.Type("terOne");
        Thread.Sleep(TypingTime);
        for (var i = 0; i < 4; i++) host.RunFrame();
        Assert.True(field.Text == "TesterOne", field.Text + " | " + string.Join(" ", probe.Lines));

        // A password field shows a mask of the same length, never the text.
        var label = new SceneObject("Shown");
        label.Transform.SetParent(fieldObject.Transform, false);
        field.textLabel = label.AddComponent<UiLabel>();
        field.masked = true;
        x.Type("\b\b\bTwo");
        Thread.Sleep(TypingTime);
        for (var i = 0; i < 4; i++) host.RunFrame();
        Assert.Equal("TesterTwo", field.Text);
        Assert.Equal("*********", field.textLabel.text);
    }

    public void Dispose() => EngineLoop.Reset();
}
