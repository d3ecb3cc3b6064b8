/*
 * Checks where UI rectangles end up on the screen, inside a canvas and in the world, using sizes
 * that can be worked out by hand. Element builds a rectangle from explicit anchors, while Box
 * places one by position and size. Rectangles are measured from the bottom left with Y pointing
 * up, so lists and grids that fill from the top start at high Y values. Stack, fitter and grid
 * results are read after RefreshLayout, and AssertRect compares with a small tolerance.
 */
using System.Numerics;
using Brekko.Engine.UI;

namespace Brekko.Engine.Tests.UI;

public class LayoutTests : UiTestBase
{
    /// <summary>
    /// The size is added to the span between the anchors: with equal anchors it is the whole size,
    /// with stretched ones a difference, so -20 on an 800 wide canvas gives 780. The position runs
    /// from the anchor to the pivot.
    /// </summary>
    private static UiRect Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var r = o.AddComponent<UiRect>();
        (r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta) = (anchorMin, anchorMax, pivot, pos, size);
        return r;
    }

    // Reference 800x600 matched on width: scale 1, 2 and 0.5; canvases of 800x600, 800x450 and 800x1600 units.
    public static TheoryData<int, int, RectF, RectF, RectF, RectF, RectF> Screens => new()
    {
        { 800, 600, new(310, 270, 200, 100), new(10, 10, 780, 580), new(740, 540, 50, 50), new(0, 0, 800, 80), new(310, 270, 100, 100) },
        { 1600, 900, new(620, 390, 400, 200), new(20, 20, 1560, 860), new(1480, 780, 100, 100), new(0, 0, 1600, 160), new(620, 390, 200, 200) },
        { 400, 800, new(155, 385, 100, 50), new(5, 5, 390, 790), new(370, 770, 25, 25), new(0, 0, 400, 40), new(155, 385, 50, 50) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AnchorSetUpsFollowTheScreenSize(int w, int h, RectF centred, RectF inset, RectF corner, RectF bottomBar, RectF leftHalf)
    {
        Screen.SetSize(w, h);
        canvas.matchWidthOrHeight = 0f;
        var root = canvas.Transform;
        var half = new Vector2(0.5f);
        // At 1600x900 the canvas is 800x450 with scale 2. The centre (400, 225) plus the offset
        // (10, 20), less half the size, gives (310, 195), which is (620, 390) in pixels.
        var panel = Element("Centred", root, half, half, half, new(10, 20), new(200, 100));
        var stretched = Element("Inset", root, Vector2.Zero, Vector2.One, half, Vector2.Zero, new(-20, -20));
        var topRight = Element("Corner", root, Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(50, 50));
        var bar = Element("Bar", root, Vector2.Zero, new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 80));
        // Anchored to the panel and not to the canvas, so it takes half of the panel's 200 units.
        var left = Element("LeftHalf", panel.Transform, Vector2.Zero, new(0.5f, 1), half, Vector2.Zero, Vector2.Zero);

        AssertRect(centred, panel.ScreenRect);
        AssertRect(inset, stretched.ScreenRect);
        AssertRect(corner, topRight.ScreenRect);
        AssertRect(bottomBar, bar.ScreenRect);
        AssertRect(leftHalf, left.ScreenRect);
    }

    /// <summary>
    /// The width ratio is 1600 / 800 = 2 and the height ratio 900 / 600 = 1.5. An even blend is
    /// their geometric mean, the square root of 3, and not the average 1.75. Constant pixel size
    /// ignores both ratios.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaling.ScaleWithScreen, 0f, 2f)]
    [InlineData(CanvasScaling.ScaleWithScreen, 1f, 1.5f)]
    [InlineData(CanvasScaling.ScaleWithScreen, 0.5f, 1.7320508f)]
    [InlineData(CanvasScaling.ConstantPixelSize, 0f, 1.25f)]
    public void ScaleFactorMatchesWidthHeightOrABlend(CanvasScaling scaling, float match, float expected)
    {
        Screen.SetSize(1600, 900);
        canvas.scaling = scaling;
        canvas.matchWidthOrHeight = match;
        canvas.constantScale = 1.25f;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // A larger scale leaves fewer canvas units: 1600 pixels at 1.25 are 1280 units wide.
        Assert.Equal(1600f / expected, canvas.Size.X, 2);
    }

    [Fact]
    public void TransformSlidesScalesAndTurnsAboutThePivot()
    {
        var half = new Vector2(0.5f);
        var panel = Element("Panel", canvas.Transform, half, half, half, Vector2.Zero, new(100, 50));
        // At rest the panel is centred at (400, 300), with its lower left corner at (350, 275).
        // The transform's offset comes on top of the anchored layout and lifts it to 875.
        panel.Transform.LocalPosition = new Vector3(0, 600, 0); // a screen waiting above its rest place
        AssertRect(new(350, 875, 100, 50), panel.ScreenRect);

        panel.Transform.LocalPosition = Vector3.Zero;
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new(300, 250, 200, 100), panel.ScreenRect);

        panel.Transform.LocalScale = Vector3.One;
        // A quarter turn about the centre swaps width and height, since ScreenRect is the upright
        // box around the turned panel.
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        AssertRect(new(375, 250, 50, 100), panel.ScreenRect);
        // A child follows the turn: its right edge now points up.
        var child = Element("Child", panel.Transform, new(1, 0.5f), new(1, 0.5f), half, Vector2.Zero, new(10, 10));
        Assert.Equal(new Vector2(400, 350), child.ScreenRect.Center);
    }

    [Fact]
    public void StackAndGridPlaceChildrenAndTheFitterGrows()
    {
        var list = Box("List", canvas.Transform, 0, 0, 200, 10);
        var stack = list.SceneObject.AddComponent<UiStack>();
        (stack.spacing, stack.paddingTop, stack.paddingLeft, stack.stretchCross) = (5, 10, 4, true);
        list.SceneObject.AddComponent<UiFitContent>();
        var rows = Enumerable.Range(0, 3).Select(i => Box($"Row{i}", list.Transform, 0, 0, 50, 20)).ToList();
        // An inactive child must take up neither a row nor spacing, so the height below counts
        // three rows.
        Box("Hidden", list.Transform, 0, 0, 50, 20).SceneObject.SetActive(false);
        canvas.RefreshLayout();

        // The fitter replaces the initial height of 10 with padding 10, three rows of 20 and two
        // gaps of 5, which makes 80. Rows go down from the top, and stretching widens them from 50
        // to 200 less the left padding of 4.
        Assert.Equal(new Vector2(200, 10 + 3 * 20 + 2 * 5), list.Size);
        AssertRect(new(4, 80 - 10 - 20, 196, 20), rows[0].CanvasRect);
        AssertRect(new(4, 80 - 10 - 45, 196, 20), rows[1].CanvasRect);
        AssertRect(new(4, 0, 196, 20), rows[2].CanvasRect);

        var gridRect = Box("Grid", canvas.Transform, 300, 0, 230, 300);
        var grid = gridRect.SceneObject.AddComponent<UiGrid>();
        (grid.cellSize, grid.spacing) = (new Vector2(100, 50), new Vector2(10, 10));
        var cells = Enumerable.Range(0, 5).Select(i => Box($"Cell{i}", gridRect.Transform, 0, 0, 1, 1)).ToList();
        canvas.RefreshLayout();
        // Two cells and a gap need 210 of the 230 units; a third column would need 320.
        Assert.Equal(2, grid.Columns);
        AssertRect(new(300, 250, 100, 50), cells[0].CanvasRect);
        AssertRect(new(410, 250, 100, 50), cells[1].CanvasRect);
        // The fifth cell opens the third row: 300 less two steps of 60, less its own height of 50,
        // gives 130.
        AssertRect(new(300, 130, 100, 50), cells[4].CanvasRect);
    }

    [Fact]
    public void DrawListFollowsSortOrderAndSiblingOrderWithGroupAlpha()
    {
        var a = Box("A", canvas.Transform, 0, 0, 10, 10).SceneObject.AddComponent<UiImage>();
        var b = Box("B", canvas.Transform, 0, 0, 10, 10).SceneObject.AddComponent<UiImage>();
        var overlay = new SceneObject("Overlay").AddComponent<UiCanvas>();
        overlay.sortOrder = 5;
        var top = Box("Top", overlay.Transform, 0, 0, 10, 10).SceneObject.AddComponent<UiImage>();
        var group = b.SceneObject.AddComponent<UiGroup>();
        group.alpha = 0.5f;
        var hidden = Box("Clear", canvas.Transform, 0, 0, 10, 10).SceneObject.AddComponent<UiImage>();
        hidden.color = Color.Clear;

        var items = new List<UiDrawItem>();
        UiDrawList.Build(items);
        // The list runs from back to front. The fully transparent image is left out, and the
        // group's alpha has been multiplied into B's colour.
        Assert.Equal(new[] { "A", "B", "Top" }, items.Select(i => i.Graphic.Name));
        Assert.Equal(0.5f, items[1].Color.A);

        b.Transform.SetAsFirstSibling();
        overlay.sortOrder = -1;
        // Build refills the list it is given, so the earlier items do not remain. A negative sort
        // order now puts the overlay behind the main canvas.
        UiDrawList.Build(items);
        Assert.Equal(new[] { "Top", "B", "A" }, items.Select(i => i.Graphic.Name));
    }

    [Fact]
    public void AWorldCanvasIsAPanelInTheWorldThatTurnsToTheViewer()
    {
        var o = new SceneObject("Nameplate");
        o.Transform.Position = new Vector3(0, 2, 10);
        o.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var world = o.AddComponent<UiCanvas>();
        (world.mode, world.pixelSize) = (CanvasMode.World, new Vector2(200, 100));
        var bar = Element("Bar", o.Transform, Vector2.Zero, new(1, 0), Vector2.Zero, Vector2.Zero, new(0, 10));
        o.Transform.EulerAngles = new Vector3(0, 90, 0);

        // The viewer stands at the plate's height, 10 units in front of it. Facing means that
        // Forward points away from the viewer, along positive Z, which undoes the 90 degree turn
        // set above.
        UiCanvas.FaceViewers(new Vector3(0, 2, 0));

        Assert.True(Vector3.Distance(Vector3.UnitZ, o.Transform.Forward) < 1e-4f, $"{o.Transform.Forward}");
        var corner = world.CanvasToWorld(bar.CanvasRect.Min);
        // At 0.01 per unit the 200x100 canvas is 2 by 1 in the world and centred on its object, so
        // its lower left corner is (0 - 1, 2 - 0.5, 10).
        Assert.True(Vector3.Distance(new Vector3(-1, 1.5f, 10), corner) < 1e-4f, $"{corner}");
        AssertRect(new(0, 0, 200, 10), bar.ScreenRect); // canvas units: the renderer places them in the world
        Assert.Equal(1f, world.ScaleFactor);
    }

    /// <summary>
    /// Allows a difference below 0.01 per component, because scaling and rotation leave rounding
    /// errors, and prints both rectangles on failure.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual)
    {
        var ok = MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
