using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Tweening;

namespace Brekko.Game.frontend;

/// <summary>The shop's screen: hidden until opened, it brings the menu camera to its anchor and runs a shop visit.</summary>
public sealed class ShopScreen : BaseScreen
{
    public Transform? CameraPosForThisScreen;
    public Transform? camera;
    /// <summary>The shop's stage (light, floor, camera), shown only during a visit.</summary>
    public SceneObject? stage;
    /// <summary>The menu's backdrop, which would cover the stage; hidden during a visit.</summary>
    public SceneObject? menuBackground;

    protected override void OnCreate()
    {
        // A scene that does not name the shop in its screen manager still opens it from the shop button.
        if (ScreenManager.instance && !ScreenManager.instance!.shopScreen) ScreenManager.instance.shopScreen = this;
    }

    protected override void OnStart()
    {
        if (!isActive) SceneObject.SetActive(false);
    }

    public override void OnShow()
    {
        base.OnShow();
        if (stage) stage!.SetActive(true);
        if (menuBackground) menuBackground!.SetActive(false);
        if (camera && CameraPosForThisScreen)
        {
            camera!.SetParent(CameraPosForThisScreen);
            camera.LocalMoveTo(Vector3.Zero, SlideDuration);
            camera.LocalRotateTo(Quaternion.Identity, SlideDuration);
        }
        if (Alive(ShopController.instance)) ShopController.instance!.OnShow();
    }

    public override void OnHide()
    {
        base.OnHide();
        // The shop's own camera stays on its stage and goes dark with it: let go, it drew the stage under the
        // menu's backdrop every frame, unseen. A camera brought from elsewhere is let go as before.
        if (camera && !(stage && camera!.IsChildOf(stage!.Transform))) camera!.SetParent(null);
        if (stage) stage!.SetActive(false);
        if (menuBackground) menuBackground!.SetActive(true);
        if (Alive(ShopController.instance)) ShopController.instance!.OnLeaveShop();
    }

    public void OnFreeCoinsBtn()
    {
        if (ScreenManager.instance) ScreenManager.instance!.ShowScreen(ScreenManager.instance.freeMoneyScreen);
    }
}
