using System.Numerics;
using System.Text.Json;
using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.UI;
using Brekko.Game.match;
using Brekko.Game.weapons;

namespace Brekko.Game.character;

/// <summary>
/// A match played with mouse and keyboard. While the own character plays and no window is open over the
/// match, the pointer is captured and the mouse looks without a button held; the left button fires, the
/// number keys and the wheel pick the gun, and every other key or mouse button presses the HUD button its
/// entry in "config/desktop-controls.json" names, so a rule never knows whether a key or a finger pressed it.
/// Without a touch screen the HUD's touch buttons are drawn smaller, nearer their corners.
/// </summary>
public sealed class DesktopControls : Behaviour
{
    public const string Document = "config/desktop-controls.json";
    public const float DefaultDegreesPerPixel = 0.12f;

    /// <summary>The bindings document, relative to the content folder.</summary>
    public string document = Document;

    private sealed class Binding
    {
        public Key Key;
        public MouseButton? Mouse;
        public ObjectPath[] Buttons = [];
        public ObjectPath[] OnRelease = [];
        public UiPress Held;
        public bool IsHeld;
    }

    /// <summary>A HUD object named by the last parts of its path, found once and kept while it lives.</summary>
    private sealed class ObjectPath(string path)
    {
        private readonly string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        private SceneObject? found;
        private float nextSearch;

        public SceneObject? Resolve(Transform root)
        {
            if (EngineObject.Alive(found)) return found;
            found = null;
            // An object the HUD does not hold (yet) is looked for again now and then, not every frame.
            if (Time.UnscaledNow < nextSearch || parts.Length == 0) return null;
            nextSearch = Time.UnscaledNow + 0.5f;
            found = Search(root);
            return found;
        }

        private SceneObject? Search(Transform t)
        {
            if (Matches(t)) return t.SceneObject;
            for (var i = 0; i < t.ChildCount; i++)
                if (Search(t.GetChild(i)) is { } hit) return hit;
            return null;
        }

        private bool Matches(Transform t)
        {
            for (var i = parts.Length - 1; i >= 0; i--, t = t.Parent!)
                if (t == null || t.SceneObject.Name != parts[i]) return false;
            return true;
        }
    }

    private readonly List<Binding> bindings = new();
    private readonly List<ObjectPath> pointerFreeWhileShown = new();
    private readonly List<ObjectPath> smaller = new();
    private float degreesPerPixel = DefaultDegreesPerPixel;
    private float touchButtonScale = 1f;
    private bool typedLastFrame, firing;
    private GameInputController? input;
    private Transform? hud;

    private static readonly Key[] GunKeys =
        [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9];

    private static CharacterMotor? OurPlayer =>
        GameController.instance is { } gc && gc && gc.OurPlayer is { } p && p ? p : null;

    protected override void OnCreate()
    {
        input = GetComponent<GameInputController>();
        hud = Transform;
        // The HUD's topmost canvas holds every button a key may press, the panels of vehicles and modes too.
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UiCanvas>() != null) hud = t;
        Load(Path.Combine(Resources.ContentRoot, document));
        if (input != null) input.capturedLookDegreesPerPixel = degreesPerPixel;
    }

    protected override void OnStart()
    {
        if (GameController.isMobile || touchButtonScale is <= 0f or >= 1f || hud == null) return;
        foreach (var path in smaller)
        {
            if (path.Resolve(hud) is not { } container) continue;
            for (var i = 0; i < container.Transform.ChildCount; i++)
            {
                var child = container.Transform.GetChild(i);
                // Scaled about their anchors, so each button keeps its corner and moves towards it.
                child.LocalScale *= touchButtonScale;
                if (child.SceneObject.GetComponent<UiRect>() is { } rect) rect.anchoredPosition *= touchButtonScale;
            }
        }
    }

    protected override void OnDisable()
    {
        ReleaseAll();
        InputState.PointerCaptureWanted = false;
    }

    protected override void OnDestroyed() => InputState.PointerCaptureWanted = false;

    protected override void OnUpdate()
    {
        if (hud == null) return;
        var typing = UiEventSystem.Focused != null || ScreenKeyboard.IsOpen;
        // The Escape that ends an edit is the field's, not the pause window's.
        var keysFree = !typing && !typedLastFrame;
        typedLastFrame = typing;
        InputState.PointerCaptureWanted = !GameController.isMobile && !typing && WantsPointer();
        var captured = InputState.PointerCaptured;

        foreach (var b in bindings)
        {
            if (b.IsHeld && (b.Mouse is { } m ? !InputState.GetMouseButton(m) : !InputState.GetKey(b.Key)))
            {
                b.IsHeld = false;
                if (b.Held.Pressed) b.Held.End();
                var after = First(b.OnRelease);
                if (after != null) UiPress.Begin(after).End();
            }
            if (b.IsHeld || !keysFree) continue;
            var pressed = b.Mouse is { } mb ? captured && InputState.GetMouseButtonDown(mb) : InputState.GetKeyDown(b.Key);
            if (!pressed) continue;
            b.Held = UiPress.Begin(First(b.Buttons));
            b.IsHeld = b.Held.Pressed;
            // A key that holds something open (the score board) clicks at once; its release clicks the closer.
            if (b.IsHeld && b.OnRelease.Length > 0)
            {
                b.Held.End();
                b.Held = default;
            }
        }

        Fire(captured);
        if (keysFree) PickGun(captured);
    }

    // The captured screen is a shooting area: the left button fires as long as it is held.
    private void Fire(bool captured)
    {
        if (input == null) return;
        var hold = captured && InputState.GetMouseButton(MouseButton.Left);
        if (hold == firing) return;
        firing = hold;
        if (hold) input.ShootAreaDown();
        else input.ShootAreaUp();
    }

    private void PickGun(bool captured)
    {
        var wheel = captured ? InputState.Wheel : 0f;
        var number = -1;
        for (var i = 0; i < GunKeys.Length; i++)
            if (InputState.GetKeyDown(GunKeys[i])) number = i;
        if (number < 0 && wheel == 0f) return;
        if (OurPlayer is not { } player) return;
        var ids = WeaponSelectionWidget.SelectableGunIds(player);
        if (ids.Count == 0) return;
        var current = player.playerWeaponManager?.CurrentWeapon is { } gun && gun ? ids.IndexOf(gun.gunId) : -1;
        // The wheel turned towards the player goes down the picker's list.
        var next = number >= 0 ? number : ((current < 0 ? 0 : current) + (wheel < 0f ? 1 : -1) + ids.Count) % ids.Count;
        if (next < ids.Count && next != current) player.SelectWeapon(ids[next]);
    }

    private bool WantsPointer()
    {
        if (OurPlayer is not { } player || player.isPaused || !player.IsAlive) return false;
        foreach (var path in pointerFreeWhileShown)
            if (path.Resolve(hud!) is { } shown && shown.ActiveInHierarchy) return false;
        return true;
    }

    private SceneObject? First(ObjectPath[] paths)
    {
        foreach (var p in paths)
            if (p.Resolve(hud!) is { } o && o.ActiveInHierarchy) return o;
        return null;
    }

    private void ReleaseAll()
    {
        foreach (var b in bindings)
        {
            if (!b.IsHeld) continue;
            b.IsHeld = false;
            b.Held.End();
        }
        if (firing && input != null) input.ShootAreaUp();
        firing = false;
    }

    // ---- the document ----

    private void Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.TryGetProperty("lookDegreesPerPixel", out var d) && d.TryGetSingle(out var dpp) && dpp > 0f && float.IsFinite(dpp))
                degreesPerPixel = dpp;
            if (root.TryGetProperty("touchButtonScale", out var s) && s.TryGetSingle(out var scale) && float.IsFinite(scale))
                touchButtonScale = scale;
            smaller.AddRange(Paths(root, "smallerOnDesktop"));
            pointerFreeWhileShown.AddRange(Paths(root, "pointerFreeWhileShown"));
            if (root.TryGetProperty("keys", out var keys) && keys.ValueKind == JsonValueKind.Array)
                foreach (var entry in keys.EnumerateArray())
                    if (ReadBinding(entry) is { } b) bindings.Add(b);
                    else Log.Warning($"{Document}: a key entry without a known key or mouse button and a button is ignored");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning($"{Document}: missing or unreadable; the desktop keys are off");
        }
    }

    private static Binding? ReadBinding(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) return null;
        var b = new Binding { Buttons = Paths(entry, "button"), OnRelease = Paths(entry, "onRelease") };
        if (b.Buttons.Length == 0) return null;
        if (entry.TryGetProperty("mouse", out var m) && m.ValueKind == JsonValueKind.String && Enum.TryParse<MouseButton>(m.GetString(), out var button))
            b.Mouse = button;
        else if (entry.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String && Enum.TryParse<Key>(k.GetString(), out var key) && key != Key.None)
            b.Key = key;
        else return null;
        return b;
    }

    private static ObjectPath[] Paths(JsonElement owner, string name)
    {
        if (!owner.TryGetProperty(name, out var v)) return [];
        if (v.ValueKind == JsonValueKind.String) return [new ObjectPath(v.GetString()!)];
        if (v.ValueKind != JsonValueKind.Array) return [];
        var list = new List<ObjectPath>();
        foreach (var p in v.EnumerateArray())
            if (p.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(p.GetString())) list.Add(new ObjectPath(p.GetString()!));
        return list.ToArray();
    }
}
