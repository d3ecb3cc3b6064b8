using System.Numerics;

namespace Brekko.Engine.UI;

/// <summary>
/// A choice among text options. A click opens a list of the options below it, built from our own widgets
/// on top of its canvas (so it draws and takes pointers like any UI), with an invisible blocker behind
/// it: choosing an option selects it and closes the list, a click anywhere else just closes it.
/// </summary>
public sealed class UiDropdown : UiControl, IClickHandler
{
    public List<string> options = new();
    public int value;
    public UiLabel? captionLabel;
    public float itemHeight = 30f;
    public int itemFontSize = 14;
    public Color listColor = Color.White;
    public Color itemTextColor = Color.Black;
    public List<UiBinding> onValueChanged = new();

    public event Action<int>? ValueChanged;

    private SceneObject? blocker;
    private SceneObject? list;
    private readonly List<UiButton> items = new();

    public bool IsOpen => EngineObject.Alive(list);

    /// <summary>The buttons of the open list, one per option (empty while closed).</summary>
    public IReadOnlyList<UiButton> OptionButtons => items;

    /// <summary>The chosen index; setting it clamps into the options, updates the caption and notifies on change.</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public string SelectedText => value >= 0 && value < options.Count ? options[value] : "";

    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    // A stored choice outside the options (a document, a shorter list) is brought into them quietly.
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(value, notify: false);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Close();
    }

    protected internal override void OnStart() => Set(value, notify: false);

    public void OnClick(PointerEvent e)
    {
        if (!Interactable) return;
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Replaces the options; the choice is kept where it still exists.</summary>
    public void SetOptions(IEnumerable<string> texts)
    {
        options = texts.ToList();
        Set(value, notify: false);
        ShowCaption();
    }

    public void Open()
    {
        if (IsOpen) return;
        var rect = GetComponent<UiRect>();
        var canvas = rect?.Canvas;
        if (rect == null || canvas == null)
        {
            Log.Warning($"dropdown '{Name}' is not on a canvas; it cannot open");
            return;
        }
        var top = canvas.Transform;
        blocker = Child("Blocker", top);
        var blockRect = blocker.AddComponent<UiRect>();
        blockRect.Stretch();
        blocker.AddComponent<UiImage>().color = Color.Clear;
        blocker.AddComponent<UiButton>().Clicked += Close;

        var own = rect.CanvasRect;
        list = Child("Options", top);
        var listRect = list.AddComponent<UiRect>();
        listRect.anchorMin = listRect.anchorMax = Vector2.Zero;
        listRect.pivot = new Vector2(0f, 1f);
        listRect.anchoredPosition = new Vector2(own.X, own.Y);
        var full = itemHeight * options.Count;
        // A long list stops at the canvas's lower edge and scrolls (wheel or drag) inside that height.
        var room = Math.Max(itemHeight, own.Y);
        var height = Math.Min(full, room);
        listRect.sizeDelta = new Vector2(own.Width, height);
        list.AddComponent<UiImage>().color = listColor;
        var holder = list;
        if (full > height)
        {
            list.AddComponent<UiClip>();
            var content = Child("Content", list.Transform);
            var contentRect = content.AddComponent<UiRect>();
            contentRect.anchorMin = new Vector2(0f, 1f);
            contentRect.anchorMax = new Vector2(0f, 1f);
            contentRect.pivot = new Vector2(0f, 1f);
            contentRect.sizeDelta = new Vector2(own.Width, full);
            var scroll = list.AddComponent<UiScrollView>();
            scroll.content = contentRect;
            scroll.horizontal = false;
            scroll.scrollSensitivity = itemHeight;
            holder = content;
        }
        var stack = holder.AddComponent<UiStack>();
        stack.stretchCross = true;
        for (var i = 0; i < options.Count; i++)
        {
            var item = Child($"Option {i}", holder.Transform);
            item.AddComponent<UiRect>().sizeDelta = new Vector2(own.Width, itemHeight);
            var image = item.AddComponent<UiImage>();
            image.color = i == value ? new Color(0.85f, 0.85f, 0.85f) : listColor;
            var button = item.AddComponent<UiButton>();
            button.targetGraphic = image;
            var index = i;
            button.Clicked += () => { Set(index, notify: true); Close(); };
            items.Add(button);
            var label = Child("Label", item.Transform);
            label.AddComponent<UiRect>().Stretch();
            var text = label.AddComponent<UiLabel>();
            text.text = options[i];
            text.richText = false;
            text.fontSize = itemFontSize;
            text.color = itemTextColor;
            text.alignment = UiAlignment.MiddleLeft;
            text.raycastTarget = false;
        }
        canvas.RefreshLayout();
    }

    public void Close()
    {
        items.Clear();
        if (EngineObject.Alive(list)) EngineObject.Destroy(list);
        if (EngineObject.Alive(blocker)) EngineObject.Destroy(blocker);
        list = blocker = null;
    }

    private static SceneObject Child(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        return o;
    }

    private void Set(int index, bool notify)
    {
        var v = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        if (v == value) { ShowCaption(); return; }
        value = v;
        ShowCaption();
        if (notify) UiNotify.Raise(ValueChanged, v, onValueChanged, $"value of dropdown '{Name}'");
    }

    private void ShowCaption()
    {
        if (EngineObject.Alive(captionLabel)) captionLabel.text = SelectedText;
    }
}
