using System.Numerics;
using Brekko.Engine.Input;
using Brekko.Engine.Tests.Core;
using Brekko.Engine.UI;

namespace Brekko.Engine.Tests.UI;

/// <summary>A clean engine, a screen canvas of canvas units equal to pixels, and fingers or a mouse that each step feeds.</summary>
public abstract class UiTestBase : EngineTestBase
{
    private readonly Dictionary<int, Vector2> fingers = new();
    protected readonly UiCanvas canvas;

    protected UiTestBase()
    {
        Screen.SetSize(800, 600);
        canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        canvas.referenceResolution = new Vector2(800, 600);
    }

    /// <summary>A rectangle with its bottom-left corner at (x, y) of its parent, sized w by h.</summary>
    protected static UiRect Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var r = o.AddComponent<UiRect>();
        r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
        r.anchoredPosition = new Vector2(x, y);
        r.sizeDelta = new Vector2(w, h);
        return r;
    }

    protected static UiButton Button(string name, Transform parent, float x, float y, float w, float h)
    {
        var r = Box(name, parent, x, y, w, h);
        var image = r.SceneObject.AddComponent<UiImage>();
        var b = r.SceneObject.AddComponent<UiButton>();
        b.targetGraphic = image;
        return b;
    }


    protected void Down(int id, float x, float y) => fingers[id] = new Vector2(x, y);
    protected void MoveTo(int id, float x, float y) => fingers[id] = new Vector2(x, y);
    protected void Up(int id) => fingers.Remove(id);

    /// <summary>Feeds the fingers held now as one frame and steps the engine.</summary>
    protected void Step()
    {
        var f = new InputFrame();
        foreach (var (id, p) in fingers) f.Finger(id, p.X, p.Y);
        Submit(f);
    }

    /// <summary>A press and release of one finger at a point (two frames).</summary>
    protected void Tap(float x, float y, int id = 1)
    {
        Down(id, x, y);
        Step();
        Up(id);
        Step();
    }

    protected static void Submit(InputFrame f)
    {
        InputState.Submit(f);
        EngineLoop.Step(1f / 60f);
    }
}
