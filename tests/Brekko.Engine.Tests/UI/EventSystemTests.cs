/*
 * Checks how fingers and the mouse are routed to buttons, touch areas and scroll views: who
 * receives a press, when it becomes a click or a drag, and what blocks it. Most tests describe
 * fingers with Down, MoveTo and Up and then call Step before looking at results, while the mouse
 * tests hand whole input frames to Submit. Events are observed through button callbacks or through
 * PointerJournal, whose lines read name, event and pointer id. Coordinates matter throughout,
 * because controls are placed so that a point falls on a chosen one.
 */
using System.Numerics;
using Brekko.Engine.Input;
using Brekko.Engine.UI;

namespace Brekko.Engine.Tests.UI;

public class EventSystemTests : UiTestBase
{
    /// <summary>
    /// The journal's lines are static and would carry over between tests. xUnit constructs the
    /// class anew for each test, so this clears them before each one.
    /// </summary>
    public EventSystemTests() => PointerJournal.Lines.Clear();

    /// <summary>
    /// The journal sits on the same object as the image, so pointer events that hit the image are
    /// recorded under the given name.
    /// </summary>
    private static PointerJournal Area(string name, Transform parent, float x, float y, float w, float h)
    {
        var r = Box(name, parent, x, y, w, h);
        r.SceneObject.AddComponent<UiImage>().color = Color.Clear; // invisible, still a touch area
        return r.SceneObject.AddComponent<PointerJournal>();
    }

    [Fact]
    public void TwoFingersOnAStickAndAButtonEachGetTheirOwnEvents()
    {
        Area("Stick", canvas.Transform, 0, 0, 300, 300);
        var fire = Button("Fire", canvas.Transform, 600, 100, 100, 100);
        var clicks = new List<string>();
        fire.Clicked += () => clicks.Add("fire");

        // Finger 3 stays on the stick while finger 7 taps the button. The ids are neither
        // consecutive nor zero-based, so events have to be tracked by id and not by index.
        Down(3, 100, 100); Step();
        Down(7, 650, 150); Step();
        MoveTo(3, 130, 100); Step();
        MoveTo(3, 160, 120); Step();
        Up(7); Step();
        Assert.Equal(new[] { "fire" }, clicks);
        MoveTo(3, 170, 120); Step();
        Up(3); Step();

        // The first move yields both dragbegin and a drag, so three moves give three drags.
        // Release comes before dragend, and nothing from finger 7 appears.
        Assert.Equal(new[]
        {
            "Stick:press:3", "Stick:dragbegin:3", "Stick:drag:3", "Stick:drag:3", "Stick:drag:3", "Stick:release:3", "Stick:dragend:3",
        }, PointerJournal.Lines);
        Assert.Equal(new[] { "fire" }, clicks);
    }

    // Paths of one finger: where it goes down, where it moves, where it lifts; whether the button clicks.
    [Theory]
    [InlineData(150, 150, 150, 150, true)]
    [InlineData(150, 150, 400, 400, false)]
    [InlineData(400, 400, 150, 150, false)]
    public void AButtonClicksOnlyWhenPressedAndReleasedOverIt(float downX, float downY, float upX, float upY, bool clicks)
    {
        // Covers 100 to 200 on both axes, so 150 is on it and 400 is off. Sliding off still gives
        // a release but no click; sliding on from outside gives not even a press.
        var b = Button("B", canvas.Transform, 100, 100, 100, 100);
        var log = new List<string>();
        b.Clicked += () => log.Add("click");
        b.Pressed += () => log.Add("press");
        b.Released += () => log.Add("release");

        Down(1, downX, downY); Step();
        MoveTo(1, upX, upY); Step();
        Up(1); Step();

        // Exact comparison works because the value is the same literal as in the test data.
        var pressedOnIt = downX == 150;
        var expected = new List<string>();
        if (pressedOnIt) expected.AddRange(["press", "release"]);
        if (clicks) expected.Add("click");
        Assert.Equal(expected, log);
    }

    [Theory]
    [InlineData(true, true, true, false)]    // plain group: the top button clicks
    [InlineData(false, true, false, false)]  // not interactable: blocks, nothing clicks
    [InlineData(true, false, false, true)]   // not blocking: the pointer reaches the button behind
    [InlineData(false, false, false, true)]
    public void CanvasGroupsDecideWhoGetsTheClick(bool interactable, bool blocks, bool topClicks, bool backClicks)
    {
        var back = Button("Back", canvas.Transform, 100, 100, 100, 100);
        // The panel starts at the canvas origin, so the two buttons cover the same square and one
        // tap could reach either. The panel comes later and therefore lies in front.
        var panel = Box("Panel", canvas.Transform, 0, 0, 400, 400);
        var group = panel.SceneObject.AddComponent<UiGroup>();
        (group.interactable, group.blocksRaycasts) = (interactable, blocks);
        var top = Button("Top", panel.Transform, 100, 100, 100, 100);
        int backCount = 0, topCount = 0;
        back.Clicked += () => backCount++;
        top.Clicked += () => topCount++;

        Tap(150, 150);

        Assert.Equal(topClicks ? 1 : 0, topCount);
        Assert.Equal(backClicks ? 1 : 0, backCount);
        // The state follows interactable alone: in the last row the pointer passes through to the
        // back button, yet the top one still shows as disabled.
        Assert.Equal(interactable ? ControlState.Normal : ControlState.Disabled, top.State);
    }

    [Fact]
    public void TheLaterSiblingAndTheHigherCanvasAreHitFirst()
    {
        var first = Button("First", canvas.Transform, 0, 0, 100, 100);
        var second = Button("Second", canvas.Transform, 0, 0, 100, 100);
        var hits = new List<string>();
        first.Clicked += () => hits.Add("first");
        second.Clicked += () => hits.Add("second");

        // All taps hit the same point while the order changes: the later sibling wins, then the
        // other after the reorder, then the first stops taking pointers and the tap falls through.
        // At the end a canvas with a higher sort order covers them both.
        Tap(50, 50);
        second.Transform.SetAsFirstSibling();
        Tap(50, 50);
        var see = first.GetComponent<UiImage>()!;
        see.raycastTarget = false; // a picture that lets pointers through
        Tap(50, 50);

        var popup = new SceneObject("Popup").AddComponent<UiCanvas>();
        popup.sortOrder = 10;
        var modal = Button("Modal", popup.Transform, 0, 0, 100, 100);
        modal.Clicked += () => hits.Add("modal");
        Tap(50, 50);

        Assert.Equal(new[] { "second", "first", "second", "modal" }, hits);
    }

    [Fact]
    public void ClipHidesWhatLiesOutsideFromPointers()
    {
        var view = Box("View", canvas.Transform, 0, 0, 100, 100);
        view.SceneObject.AddComponent<UiClip>();
        var inside = Button("Inside", view.Transform, 0, 50, 100, 40);
        var outside = Button("Outside", view.Transform, 0, 150, 100, 40);
        int a = 0, b = 0;
        inside.Clicked += () => a++;
        outside.Clicked += () => b++;

        Tap(50, 70);
        // This point is inside the button, which spans 150 to 190 up, but above the view's clip
        // edge at 100.
        Tap(50, 170);

        Assert.Equal((1, 0), (a, b));
    }

    [Fact]
    public void DraggingAListFromAButtonScrollsWithoutClicking()
    {
        var view = Box("View", canvas.Transform, 0, 0, 200, 100);
        view.SceneObject.AddComponent<UiImage>();
        view.SceneObject.AddComponent<UiClip>();
        var content = Box("Content", view.Transform, 0, 0, 200, 300);
        // Anchors and pivot go to the top left first, so that a zero position means top aligned.
        // From then on a positive Y is the distance scrolled towards the end.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.Zero; // top aligned with the view's top
        var scroll = view.SceneObject.AddComponent<UiScrollView>();
        (scroll.content, scroll.horizontal) = (content, false);
        // Content is 300 tall in a view of 100, so its bottom lies at -200 and this row appears at
        // 50 to 100, under the press at 75.
        var row = Button("Row", content.Transform, 0, 250, 200, 50);
        var clicks = 0;
        row.Clicked += () => clicks++;

        Down(1, 100, 75); Step();
        MoveTo(1, 100, 95); Step();
        MoveTo(1, 100, 135); Step();
        Up(1); Step();

        Assert.Equal(0, clicks);
        // The finger travels from 75 to 135, and the content follows the full 60 units, including
        // the part moved before the drag was recognised.
        Assert.Equal(60f, content.anchoredPosition.Y, 3);
        Assert.Equal(ControlState.Normal, row.State);

        // Past the end the content stops: 300 tall in a 100 view moves at most 200.
        scroll.MoveBy(new Vector2(0, 1000));
        Assert.Equal(200f, content.anchoredPosition.Y, 3);
        // The normalised position runs from 1 at the top to 0 at the bottom end.
        Assert.Equal(0f, scroll.Position.Y, 3);
        scroll.Position = new Vector2(0, 1);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void TheMouseIsPointerZeroAndHoverHighlights()
    {
        var b = Button("B", canvas.Transform, 100, 100, 100, 100);
        var clicks = 0;
        b.Clicked += () => clicks++;

        // Four frames make up hover, press, release and leave. The click comes from the third,
        // where the button is up again over the same spot, and the fourth has to remove the
        // highlight.
        Submit(new InputFrame().Mouse(150, 150));
        Assert.Equal(ControlState.Highlighted, b.State);
        Submit(new InputFrame().Mouse(150, 150).Button(MouseButton.Left));
        Assert.Equal(ControlState.Pressed, b.State);
        Assert.True(UiEventSystem.IsPointerOnUi(0));
        Submit(new InputFrame().Mouse(150, 150));
        Submit(new InputFrame().Mouse(500, 500));

        Assert.Equal(1, clicks);
        Assert.Equal(ControlState.Normal, b.State);
        Assert.Equal(b.normalColor, b.GetComponent<UiImage>()!.Tint);
    }

    [Fact]
    public void AButtonHiddenWhileHeldAndShownAgainBeforeTheReleaseDoesNotClick()
    {
        var area = Area("Area", canvas.Transform, 0, 0, 100, 100);
        var b = Button("B", canvas.Transform, 300, 0, 100, 100);
        var clicks = 0;
        b.Clicked += () => clicks++;

        Down(1, 50, 50); Down(2, 350, 50); Step();
        // Hiding gets a step of its own, so the event system runs a frame with both objects
        // inactive while the fingers are still down. Showing them again must not revive the old
        // press.
        area.SceneObject.SetActive(false); b.SceneObject.SetActive(false); Step();
        area.SceneObject.SetActive(true); b.SceneObject.SetActive(true); Step();
        Assert.True(UiEventSystem.IsPointerOnUi(2)); // still a UI finger, not one for looking around
        Up(1); Up(2); Step();

        Assert.Equal(0, clicks);
        // Neither hiding the area nor lifting the finger later adds a release line.
        Assert.Equal(new[] { "Area:press:1" }, PointerJournal.Lines);
        Assert.Equal(ControlState.Normal, b.State);
    }

    [Fact]
    public void ARealFingerTappingWhileTheMouseIsHeldClicksWhereTheFingerIs()
    {
        var clicks = new List<string>();
        Button("A", canvas.Transform, 0, 0, 100, 100).Clicked += () => clicks.Add("A");
        Button("B", canvas.Transform, 300, 300, 100, 100).Clicked += () => clicks.Add("B");

        Submit(new InputFrame().Mouse(50, 50).Button(MouseButton.Left));
        // The finger has id 0, the same as the mouse pointer, and touches B while the mouse still
        // holds A. In the next frame it is gone, which completes the tap on B. Letting go of the
        // mouse over A afterwards must not add a click there.
        Submit(new InputFrame().Mouse(50, 50).Button(MouseButton.Left).Finger(0, 350, 350));
        Submit(new InputFrame().Mouse(50, 50).Button(MouseButton.Left));
        Submit(new InputFrame().Mouse(50, 50));

        Assert.Equal(new[] { "B" }, clicks);
    }

    [Fact]
    public void ATouchAreaBoundInADocumentStyleCallsItsMethods()
    {
        var stick = new SceneObject("Stick").AddComponent<StickProbe>();
        var area = Box("Area", canvas.Transform, 0, 0, 200, 200).SceneObject;
        area.AddComponent<UiImage>().color = Color.Clear;
        var bindings = area.AddComponent<UiPointerBindings>();
        // Bindings find the component and method by name; nameof keeps those strings in step when
        // the probe is renamed.
        bindings.onPress.Add(new UiBinding(stick.SceneObject, nameof(StickProbe), nameof(StickProbe.OnTouchDown)));
        bindings.onRelease.Add(new UiBinding(stick.SceneObject, nameof(StickProbe), nameof(StickProbe.OnTouchUp)));

        Down(4, 50, 50); Step();
        // The press handled by the UI stays readable as raw input in the same frame, so a stick
        // can look up the finger that touched it.
        Assert.True(InputState.TryGetFinger(4, out var t) && t.Phase == TouchPhase.Began);
        Assert.Equal(new[] { "down" }, stick.Calls);
        Up(4); Step();
        Assert.Equal(new[] { "down", "up" }, stick.Calls);
    }

    public sealed class StickProbe : Behaviour
    {
        public readonly List<string> Calls = new();
        public void OnTouchDown() => Calls.Add("down");
        public void OnTouchUp() => Calls.Add("up");
    }
}
