/*
 * Exercises buttons, toggles, sliders and dropdowns through taps and drags on the base class's
 * canvas, and through values set from code. Widgets report in two ways: C# events, and lists of
 * UiBinding that name a component and a method to call on a target object. Handlers is the target
 * for those bindings and writes down the calls it gets. Several tests set fields before the first
 * step, as a loaded document does, and check that the widget corrects them without raising an
 * event.
 */
using System.Numerics;
using Brekko.Engine.UI;

namespace Brekko.Engine.Tests.UI;

public class WidgetTests : UiTestBase
{
    /// <summary>
    /// Bindings find this component and its methods by name, so renaming either breaks the strings
    /// in the tests below.
    /// </summary>
    public sealed class Handlers : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Play() => Calls.Add("Play()");
        public void Throw(int type) => Calls.Add($"Throw({type})");
        public void Zoom(float fov) => Calls.Add($"Zoom({fov})");
        /// <summary>
        /// Shares its name with the float overload, so a binding must choose by argument kind as
        /// well as by name.
        /// </summary>
        public void Zoom(UiSlider slider) => Calls.Add($"Zoom(slider {slider.Value})");
        public void Say(string s) => Calls.Add($"Say({s})");
        public void Auto(bool on) => Calls.Add($"Auto({on})");
        public void Fail() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ListenersComeAndGoAndANonInteractableButtonStaysQuiet()
    {
        var b = Button("B", canvas.Transform, 0, 0, 100, 100);
        var calls = new List<string>();
        void A() => calls.Add("a");
        void Bad() => throw new InvalidOperationException("listener failure");
        b.Clicked += A;
        // Placed between two good listeners to show that one which throws is logged and does not
        // stop those after it.
        b.Clicked += Bad;
        b.Clicked += () => calls.Add("c");
        using var log = new LogCapture();

        Tap(50, 50);
        b.Clicked -= A;
        Tap(50, 50);
        b.interactable = false;
        Tap(50, 50);
        b.Click();

        // The first tap gives "a" and "c", the second only "c" as A was removed. The tap and the
        // direct Click on the disabled button add nothing.
        Assert.Equal(new[] { "a", "c", "c" }, calls);
        Assert.True(log.Has(LogLevel.Error, "listener failure"));
        Assert.Equal(b.disabledColor, b.GetComponent<UiImage>()!.Tint);
    }

    public static TheoryData<BindingArgument, string, string> BindingCases => new()
    {
        { BindingArgument.None, "Play", "Play()" },
        { BindingArgument.Int, "Throw", "Throw(5)" },
        { BindingArgument.Float, "Zoom", "Zoom(18.5)" },
        { BindingArgument.String, "Say", "Say(gg)" },
        { BindingArgument.Bool, "Auto", "Auto(True)" },
        { BindingArgument.Object, "Zoom", "Zoom(slider 0.25)" },
    };

    [Theory]
    [MemberData(nameof(BindingCases))]
    public void BindingsCallTheNamedMethodWithTheirArgument(BindingArgument kind, string method, string expected)
    {
        var target = new SceneObject("Hud").AddComponent<Handlers>();
        var slider = Box("Slider", canvas.Transform, 0, 0, 100, 10).SceneObject.AddComponent<UiSlider>();
        slider.Value = 0.25f;
        var b = Button("B", canvas.Transform, 200, 0, 100, 100);
        // All the argument values are filled in, so only the kind decides which one is passed; a
        // mix-up would show in the recorded call.
        b.onClick.Add(new UiBinding(target.SceneObject, "Handlers", method)
        {
            argument = kind, intValue = 5, floatValue = 18.5f, stringValue = "gg", boolValue = true, objectValue = slider.SceneObject,
        });

        Tap(250, 50);

        Assert.Equal(new[] { expected }, target.Calls);
    }

    [Fact]
    public void BrokenBindingsAreLoggedAndTheRestStillRun()
    {
        var target = new SceneObject("Hud").AddComponent<Handlers>();
        var b = Button("B", canvas.Transform, 0, 0, 100, 100);
        // Five of the seven cannot complete, and the good ones come last, so they run only if each
        // failure is contained. "SceneObject" as the component name reaches the target object
        // itself rather than a component on it.
        b.onClick.AddRange([
            new UiBinding(target.SceneObject, "Nope", "Play"),
            new UiBinding(target.SceneObject, "Handlers", "Missing"),
            new UiBinding(target.SceneObject, "Handlers", "Throw"), // asks for no argument, but Throw takes one
            new UiBinding { method = "Play" },
            new UiBinding(target.SceneObject, "Handlers", "Fail"),
            new UiBinding(target.SceneObject, "SceneObject", "SetActive") { argument = BindingArgument.Bool },
            new UiBinding(target.SceneObject, "Handlers", "Play"),
        ]);
        using var log = new LogCapture();

        b.Click();

        // Play comes after the binding that deactivates the target, so bindings also call
        // components on inactive objects.
        Assert.Equal(new[] { "Play()" }, target.Calls);
        Assert.False(target.SceneObject.ActiveSelf);
        Assert.True(log.Has(LogLevel.Warning, "no component 'Nope'"));
        Assert.True(log.Has(LogLevel.Warning, "no method 'Missing'"));
        Assert.True(log.Has(LogLevel.Warning, "no method 'Throw'"));
        Assert.True(log.Has(LogLevel.Warning, "has no target"));
        Assert.True(log.Has(LogLevel.Error, "boom"));
    }

    [Fact]
    public void TogglesInAGroupAreExclusiveAndPassTheirState()
    {
        var group = new SceneObject("Group").AddComponent<UiToggleGroup>();
        var target = new SceneObject("Hud").AddComponent<Handlers>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var r = Box($"T{i}", canvas.Transform, i * 100, 0, 100, 100);
            r.SceneObject.AddComponent<UiImage>();
            var t = r.SceneObject.AddComponent<UiToggle>();
            t.group = group;
            t.checkmark = Box("Check", r.Transform, 0, 0, 10, 10).SceneObject.AddComponent<UiImage>();
            return t;
        }).ToList();
        // Starts with the first toggle on, so the tap on the second has one to switch off.
        toggles[0].SetIsOnWithoutNotify(true);
        // EventValue passes the toggle's new state instead of a value stored in the binding.
        toggles[1].onValueChanged.Add(new UiBinding(target.SceneObject, "Handlers", "Auto") { argument = BindingArgument.EventValue });

        Tap(150, 50);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.checkmark!.Enabled));
        Tap(150, 50); // the last one on stays on
        Assert.True(toggles[1].IsOn);
        group.allowSwitchOff = true;
        Tap(150, 50);
        Assert.Null(group.ActiveToggle);
        // The tap that left the toggle on recorded nothing; only real changes of state reach the
        // binding.
        Assert.Equal(new[] { "Auto(True)", "Auto(False)" }, target.Calls);
    }

    [Fact]
    public void TogglesStoredOnTogetherInAGroupComeUpWithOnlyOneOn()
    {
        var group = new SceneObject("Group").AddComponent<UiToggleGroup>();
        var changes = 0;
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = Box($"T{i}", canvas.Transform, i * 100, 0, 100, 100).SceneObject.AddComponent<UiToggle>();
            (t.group, t.isOn) = (group, true); // as a document sets them
            t.ValueChanged += _ => changes++;
            return t;
        }).ToList();
        Step();

        Assert.Single(toggles, t => t.IsOn);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void ASliderFollowsThePointerAndPlacesItsFillAndHandle()
    {
        var r = Box("Zoom", canvas.Transform, 100, 100, 200, 20);
        r.SceneObject.AddComponent<UiImage>();
        var slider = r.SceneObject.AddComponent<UiSlider>();
        (slider.minValue, slider.maxValue, slider.wholeNumbers) = (10, 60, true);
        slider.fillRect = Box("Fill", r.Transform, 0, 0, 0, 0);
        slider.handleRect = Box("Handle", r.Transform, 0, 0, 10, 20);
        var values = new List<float>();
        slider.ValueChanged += values.Add;

        Down(1, 150, 110); Step();   // a quarter along
        MoveTo(1, 251, 110); Step(); // three quarters, rounded
        MoveTo(1, 900, 110); Step(); // beyond the end
        Up(1); Step();

        // The track runs from 100 to 300. At 150 the value is 10 + 0.25 * 50 = 22.5, rounded to
        // 23; at 251 it is 10 + 0.755 * 50 = 47.75, rounded to 48; at 900 it stops at 60. The
        // release adds no entry.
        Assert.Equal(new[] { 23f, 48f, 60f }, values);
        slider.Value = 35;
        // 35 lies (35 - 10) / 50 = 0.5 along, which sets the fill's far edge and the handle's
        // place as anchors.
        Assert.Equal(new Vector2(0.5f, 1), slider.fillRect.anchorMax);
        Assert.Equal(new Vector2(0.5f, 0), slider.handleRect.anchorMin);
        // NaN must be ignored, leaving the last good value.
        slider.Value = float.NaN;
        Assert.Equal(35f, slider.Value);

        slider.direction = SliderDirection.TopToBottom;
        slider.NormalizedValue = 0.2f;
        // From the top down, the fill covers the upper 0.2, so its lower edge sits at 1 - 0.2 =
        // 0.8.
        Assert.Equal(new Vector2(0, 0.8f), slider.fillRect.anchorMin);
    }

    [Theory]
    [InlineData(0f, 2.5f, 2.5f, 2f)]    // rounding up would pass the end
    [InlineData(-2.5f, 0f, -2.5f, -2f)] // and down past the start
    [InlineData(0.5f, 4f, 0.5f, 1f)]
    [InlineData(0f, 10f, 4.5f, 5f)]
    public void AWholeNumberSliderStaysInsideItsRange(float min, float max, float set, float expected)
    {
        var slider = Box("S", canvas.Transform, 0, 0, 100, 20).SceneObject.AddComponent<UiSlider>();
        (slider.minValue, slider.maxValue, slider.wholeNumbers) = (min, max, true);
        // Halves round up here, as 4.5 to 5 shows, but the result must also be a whole number
        // inside the range: 2.5 with a maximum of 2.5 gives 2, not 3.
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Theory]
    [InlineData(5, 1, "b")]
    [InlineData(-3, 0, "a")]
    public void ADropdownBringsAStoredChoiceOutsideItsOptionsIntoThemQuietly(int stored, int expected, string caption)
    {
        var r = Box("Map", canvas.Transform, 100, 400, 200, 30);
        r.SceneObject.AddComponent<UiImage>();
        var dropdown = r.SceneObject.AddComponent<UiDropdown>();
        dropdown.captionLabel = Box("Caption", r.Transform, 0, 0, 200, 30).SceneObject.AddComponent<UiLabel>();
        (dropdown.options, dropdown.value) = (new List<string> { "a", "b" }, stored); // as a document sets them
        var changes = 0;
        dropdown.ValueChanged += _ => changes++;
        // The first step brings the index into range: with two options, 5 becomes 1 and -3 becomes
        // 0, and the caption follows.
        Step();

        Assert.Equal((expected, caption, caption), (dropdown.Value, dropdown.SelectedText, dropdown.captionLabel.text));
        Assert.Equal(0, changes);
    }

    [Fact]
    public void ADropdownOpensAListOfItsOptionsOnTop()
    {
        var r = Box("Map", canvas.Transform, 100, 400, 200, 30);
        r.SceneObject.AddComponent<UiImage>();
        var dropdown = r.SceneObject.AddComponent<UiDropdown>();
        dropdown.captionLabel = Box("Caption", r.Transform, 0, 0, 200, 30).SceneObject.AddComponent<UiLabel>();
        dropdown.SetOptions(["Desert", "Harbour", "Forest"]);
        // Lies directly below the dropdown, from 300 to 400, where the open list will cover it.
        var under = Button("Under", canvas.Transform, 100, 300, 200, 100);
        var underClicks = 0;
        under.Clicked += () => underClicks++;
        var picked = new List<int>();
        dropdown.ValueChanged += picked.Add;
        // SetOptions updates the caption at once, without a step.
        Assert.Equal("Desert", dropdown.captionLabel.text);

        Tap(150, 415);
        Assert.True(dropdown.IsOpen);
        Assert.Equal(3, dropdown.OptionButtons.Count);
        Tap(150, 355); // the second option lies over the button below
        Assert.False(dropdown.IsOpen);
        Assert.Equal(new[] { 1 }, picked);
        Assert.Equal("Harbour", dropdown.captionLabel.text);

        Tap(150, 415);
        Tap(700, 100); // outside the list: closes, chooses nothing
        Assert.False(dropdown.IsOpen);
        Assert.Equal(new[] { 1 }, picked);
        // The tap at 355 was inside the button too, so zero clicks shows that the list took it.
        Assert.Equal(0, underClicks);
    }
}
