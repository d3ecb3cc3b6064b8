using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.match;

namespace Brekko.Game.modes.captureflag;

/// <summary>
/// The screen marker of one case: shown from the moment the case leaves its base until it is back, over its
/// carrier's head while carried and over the case while it lies dropped.
/// </summary>
public sealed class SecretCaseHUD : Behaviour
{
    public SceneObject? CaseStateHome, CaseStateCaptured;
    public SecretCaseID secretCaseID;
    /// <summary>The marker's pictures, hidden while the case is at its base (the marker itself keeps watching).</summary>
    public SceneObject? marker;
    [NonSerialized] public UiRect? myRectTransform;
    [NonSerialized] public SecretCase? mySecretCase;
    [NonSerialized] public HUDManager? hUDManager;

    protected override void OnCreate()
    {
        myRectTransform = GetComponent<UiRect>();
        if (MultiplayerController.gameType != GameMode.CaptureFlag) SceneObject.SetActive(false);
    }

    /// <summary>The marker shows (the case is away from its base).</summary>
    public bool Shown => marker != null && marker.ActiveSelf;

    protected override void OnLateUpdate()
    {
        if (mySecretCase == null || !mySecretCase) mySecretCase = CaptureFlagManager.instance?.GetSecretCase(secretCaseID);
        if (hUDManager == null || !hUDManager) hUDManager = HUDManager.instance;
        var c = mySecretCase;
        var away = c != null && c && c.caseState != CaseState.AtBase;
        GameWindow.SetShown(marker, away);
        if (!away || hUDManager == null || myRectTransform == null) return;
        var carried = c!.caseState == CaseState.Captured && c.currentOwner != null && c.currentOwner;
        GameWindow.SetShown(CaseStateCaptured, carried);
        GameWindow.SetShown(CaseStateHome, !carried);
        var point = carried
            ? (c.currentOwner!.hudPivot ?? c.currentOwner.Transform).Position + Vector3.UnitY * 0.3f
            : (c.hudPivot ?? c.Transform).Position;
        myRectTransform.anchoredPosition = hUDManager.GetScreenPos(point);
    }
}
