/*
 * Loads a menu scene from JSON, taps its controls with a simulated finger and checks which
 * component methods were called. The path under test runs from the document's components and
 * references, through canvas layout and hit testing, to methods named as strings in the bindings.
 * MenuProbe records the calls in order, so their arguments and sequence are checked together.
 */
using Brekko.Engine.Input;
using Brekko.Engine.Tests.Documents;
using Brekko.Engine.UI;

namespace Brekko.Engine.Tests.UI;

public class DocumentPanelTests : DocumentTestBase
{
    /// <summary>
    /// The document refers to this type and its methods by name as plain text, so renaming any of
    /// them here without editing the JSON breaks the bindings.
    /// </summary>
    public sealed class MenuProbe : Behaviour
    {
        public readonly List<string> Calls = new();
        public void OnShopBtnClick() => Calls.Add("shop");
        public void GrenadeThrowBtnClick(int type) => Calls.Add($"grenade {type}");
        public void OnAutoshootToggle(bool on) => Calls.Add($"autoshoot {on}");
    }

    /// <summary>
    /// Takes two frames: one with the finger down, then an empty one in which it counts as lifted.
    /// The click needs that second frame.
    /// </summary>
    private static void Tap(float x, float y)
    {
        InputState.Submit(new InputFrame().Finger(1, x, y));
        EngineLoop.Step(1f / 60f);
        InputState.Submit(new InputFrame());
        EngineLoop.Step(1f / 60f);
    }

    [Fact]
    public void APanelFromADocumentCallsItsBoundMethodsWhenClicked()
    {
        // Twice the reference resolution of 800 by 600 on both axes, so one canvas unit is two
        // pixels.
        Screen.SetSize(1600, 1200);
        Write("scenes/Menu.json", """
            { "objects": [
              { "name": "Menu", "components": [ { "type": "MenuProbe" } ] },
              { "name": "Canvas",
                "components": [ { "type": "UiCanvas", "referenceResolution": [800, 600] } ],
                "children": [
                  { "name": "Panel",
                    "components": [
                      { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                      { "type": "UiImage", "color": "#202020C0" },
                      { "type": "UiGroup" } ],
                    "children": [
                      { "name": "Shop",
                        "components": [
                          { "type": "UiRect", "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1],
                            "anchoredPosition": [20, -20], "sizeDelta": [200, 60] },
                          { "type": "UiImage", "sprite": "ui/button", "color": "#FFFFFF" },
                          { "type": "UiButton", "targetGraphic": { "ref": "Canvas/Panel/Shop" },
                            "pressedColor": [0.5, 0.5, 0.5],
                            "onClick": [
                              { "target": { "ref": "Menu" }, "component": "MenuProbe", "method": "OnShopBtnClick" },
                              { "target": { "ref": "Menu" }, "component": "MenuProbe", "method": "GrenadeThrowBtnClick",
                                "argument": "Int", "intValue": 4 } ] } ],
                        "children": [
                          { "name": "Label", "components": [
                            { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                            { "type": "UiLabel", "text": "<b>Shop</b>", "fontSize": 24, "alignment": "MiddleCenter" } ] } ] },
                      { "name": "Auto",
                        "components": [
                          { "type": "UiRect", "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0],
                            "anchoredPosition": [-20, 20], "sizeDelta": [60, 60] },
                          { "type": "UiImage" },
                          { "type": "UiToggle", "onValueChanged": [
                              { "target": { "ref": "Menu" }, "component": "MenuProbe", "method": "OnAutoshootToggle",
                                "argument": "EventValue" } ] } ] } ] } ] } ] }
            """);

        // The logged errors become the failure message, so a mistake in the document shows its
        // cause.
        Assert.True(Scenes.LoadNow("Menu"), string.Join("\n", LoggedErrors));
        EngineLoop.Step(1f / 60f);
        var probe = SceneObject.FindByName("Menu")!.GetComponent<MenuProbe>()!;

        // Scale 2: the button covers screen pixels 40..440 across and 1040..1160 up.
        Tap(100, 1100);
        // The toggle sits 20 units in from the bottom right corner and is 60 units wide and high,
        // so it covers pixels 1440 to 1560 across and 40 to 160 up.
        Tap(1520, 80);
        Tap(1000, 600); // on the panel only

        // One tap runs both bindings of the button in document order, the second with its fixed
        // intValue. The toggle instead passes its new state, True after a first tap.
        Assert.Equal(new[] { "shop", "grenade 4", "autoshoot True" }, probe.Calls);
        var label = SceneObject.FindByName("Canvas/Panel/Shop/Label")!.GetComponent<UiLabel>()!;
        // The bold tags are parsed out of the text and survive as the run's last argument.
        Assert.Equal(new[] { new TextRun("Shop", Color.White, true) }, label.Runs);
        Assert.Empty(LoggedErrors);
    }
}
