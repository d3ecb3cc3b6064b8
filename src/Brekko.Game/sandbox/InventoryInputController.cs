using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Game.character;
using Brekko.Game.match;

namespace Brekko.Game.sandbox;

/// <summary>
/// The HUD's controls of the sandbox hands: grab and release, nearer and farther, two drag areas that turn the
/// held object, the hold-to-charge throw and remove. On the desktop, keys listed in the HUD document press the
/// buttons, and the turn keys here turn the held object while held.
/// </summary>
public sealed class InventoryInputController : Behaviour
{
    public SceneObject? selectItemBtn;
    public SceneObject? deselectItemBtn;
    public SceneObject? removeItemBtn;
    public SceneObject? plusMinusButtonsPanel;
    public SceneObject? rotationPanel;
    public SceneObject? horizRotationPanel;
    public LongTapButton? throwBtn;
    [NonSerialized] public PlayerInventaryManager? inventoryManager;
    [NonSerialized] public Vector2 rotationMouseDelta;
    [NonSerialized] public Routine? distRoutine;
    [NonSerialized] public int fingerID = -1;
    [NonSerialized] public Vector2 prevTouchPos;
    [NonSerialized] public Vector2 curTouchPos;

    /// <summary>Keys that turn the held object on the desktop, and how fast (degrees per second).</summary>
    public Key turnLeftKey = Key.Comma;
    public Key turnRightKey = Key.Period;
    public Key tiltUpKey = Key.LeftBracket;
    public Key tiltDownKey = Key.RightBracket;
    public float keyTurnSpeed = 90f;

    [NonSerialized] private bool horizFollowing;
    [NonSerialized] private Vector2 horizPrev;

    protected override void OnCreate()
    {
        if (GameWindow.instance is { } hud && hud) hud.inventoryInputController ??= this;
    }

    protected override void OnStart()
    {
        if (throwBtn != null) throwBtn.OnLongTapUpIncomplete += OnThrowBtn;
        ShowDeselectBtn(false);
        if (inventoryManager == null) ShowIdle();
    }

    protected override void OnDestroyed()
    {
        if (throwBtn != null) throwBtn.OnLongTapUpIncomplete -= OnThrowBtn;
    }

    /// <summary>Grabbing is offered where placing is; with no inventory window in the HUD it always is.</summary>
    private static bool GrabOffered =>
        GameWindow.instance is not { } hud || !hud || hud.inventaryWidget is not { } widget || !widget || widget.HandsOffered;

    /// <summary>Placing became possible (a battle royale left its lobby): empty hands are offered the grab.</summary>
    public void OnHandsOffered()
    {
        if (inventoryManager is { } m && m && !m.HasSelection && !m.IsGrabPending) ShowSelectBtn(true);
    }

    public void SelectBtnClick()
    {
        if (!GrabOffered || inventoryManager == null || !inventoryManager.SelectItemInFront()) return;
        ShowSelectBtn(false);
        ShowDeselectBtn(true);
    }

    public void DeselectBtnClick()
    {
        inventoryManager?.DeselectCurrentItem();
        ShowSelectBtn(true);
        ShowDeselectBtn(false);
    }

    public void PlusBtnDown() => StartDistance(1);

    public void MinusBtnDown() => StartDistance(-1);

    public void PlusBtnUp()
    {
        Log.Info("PlusBtnUp");
        StopDistance();
    }

    public void MinusBtnUp() => StopDistance();

    private void StartDistance(int sign)
    {
        StopDistance();
        distRoutine = StartRoutine(Distance(sign));
    }

    private void StopDistance()
    {
        if (distRoutine != null) StopRoutine(distRoutine);
        distRoutine = null;
    }

    private IEnumerator Distance(int sign)
    {
        yield return null;
        while (true)
        {
            inventoryManager?.UpdateDistance(sign);
            yield return null;
        }
    }

    public void RemoveSelectedItemBtnClick() => inventoryManager?.RemoveSelectedItem();

    public void RotationAreaDown()
    {
        Log.Info("GeneralListenerAreaTouchDown");
        fingerID = 1;
        prevTouchPos = curTouchPos = InputState.MousePosition;
    }

    public void RotationAreaUp()
    {
        fingerID = -1;
        prevTouchPos = curTouchPos;
    }

    public void HorizAreaDown()
    {
        horizFollowing = true;
        horizPrev = InputState.MousePosition;
    }

    public void HorizAreaUp() => horizFollowing = false;

    public void OnThrowBtn(float strengthK)
    {
        Log.Info("throw " + strengthK.ToString(System.Globalization.CultureInfo.InvariantCulture));
        inventoryManager?.ThrowItem(strengthK);
    }

    /// <summary>A drag step on the tilt area, in pixels.</summary>
    public void OnVerticalRotate(float dragDeltaX)
    {
        var width = Screen.Width > 0 ? Screen.Width : 1920;
        inventoryManager?.SetRotationDeltaHoriz(dragDeltaX / width * 400f);
    }

    protected override void OnUpdate()
    {
        var manager = inventoryManager;
        if (manager == null || !manager.HasSelection) return;
        if (rotationPanel != null && rotationPanel.ActiveInHierarchy)
        {
            prevTouchPos = curTouchPos;
            if (fingerID == 1) curTouchPos = InputState.MousePosition;
            rotationMouseDelta = curTouchPos - prevTouchPos;
            if (rotationMouseDelta != Vector2.Zero) manager.SetRotationDelta(rotationMouseDelta);
        }
        if (horizFollowing)
        {
            var now = InputState.MousePosition;
            if (now.X != horizPrev.X) OnVerticalRotate(now.X - horizPrev.X);
            horizPrev = now;
        }
        var step = keyTurnSpeed * Time.Delta;
        // SetRotationDelta turns by -0.505 degrees per pixel; a key turns at keyTurnSpeed.
        if (InputState.GetKey(turnLeftKey)) manager.SetRotationDelta(new Vector2(step / PlayerInventaryManager.TurnRate, 0));
        if (InputState.GetKey(turnRightKey)) manager.SetRotationDelta(new Vector2(-step / PlayerInventaryManager.TurnRate, 0));
        if (InputState.GetKey(tiltUpKey)) manager.SetRotationDeltaHoriz(-step);
        if (InputState.GetKey(tiltDownKey)) manager.SetRotationDeltaHoriz(step);
    }

    public void ShowSelectBtn(bool show) => Shown(selectItemBtn, show && GrabOffered);

    public void ShowDeselectBtn(bool show) => Shown(deselectItemBtn, show);

    public void ShowRemoveItemButton(bool show)
    {
        Shown(removeItemBtn, show);
        if (throwBtn != null) Shown(throwBtn.SceneObject, show);
    }

    public void ShowRotationPanel(bool show)
    {
        Shown(rotationPanel, show);
        Shown(horizRotationPanel, show);
    }

    /// <summary>The nearer and farther buttons move a held object, so they show only while something is held.</summary>
    public void ShowDistanceButtons(bool show) => Shown(plusMinusButtonsPanel, show);

    public void OnItemSelected(bool selected)
    {
        ShowSelectBtn(!selected);
        ShowDeselectBtn(selected);
        Shown(rotationPanel, selected);
        Shown(removeItemBtn, selected);
        ShowDistanceButtons(selected);
    }

    /// <summary>Nothing held: grab shown, everything else hidden.</summary>
    public void ShowIdle()
    {
        ShowSelectBtn(true);
        ShowDeselectBtn(false);
        ShowRemoveItemButton(false);
        ShowRotationPanel(false);
        ShowDistanceButtons(false);
        fingerID = -1;
        horizFollowing = false;
    }

    /// <summary>An object held: release, remove, throw and the turn areas shown.</summary>
    public void ShowHolding()
    {
        ShowSelectBtn(false);
        ShowDeselectBtn(true);
        ShowRemoveItemButton(true);
        ShowRotationPanel(true);
        ShowDistanceButtons(true);
    }

    private static void Shown(SceneObject? obj, bool show)
    {
        if (obj != null && obj && obj.ActiveSelf != show) obj.SetActive(show);
    }
}
