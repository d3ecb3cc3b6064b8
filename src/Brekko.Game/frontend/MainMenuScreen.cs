using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Engine.Tweening;
using Brekko.Engine.UI;
using Brekko.Game.match;

namespace Brekko.Game.frontend;

/// <summary>
/// The root screen of the menu scene: the player's name, the game version and one button per way into a
/// match, with a drawer of further modes. Showing it drops any connection and clears the room password.
/// </summary>
public sealed class MainMenuScreen : BaseScreen
{
    public const int MaxNameLength = 35;
    public const string DefaultName = "Player";

    public Transform? CameraPosForThisScreen;
    public Transform? camera;
    public UiTextField? playerNameInput;
    public UiLabel? playerNamePlaceHolder;
    public Transform? playerPosForThisScreen;
    public UiLabel? gameVersionLabel;
    public SceneObject? threeDTitle;
    public UiRect? otherModesContent;
    public SceneObject? leaderboardButton;
    public SceneObject? rateButton;
    /// <summary>The main menu's stage (camera, light, the floor the menu character stands on), shown only with this screen.</summary>
    public SceneObject? stage;
    /// <summary>The menu's flat backdrop, which would cover the stage; hidden while this screen shows.</summary>
    public SceneObject? menuBackground;
    public int playerNameLength = MaxNameLength;

    /// <summary>The social page the social button opens.</summary>
    public string facebookUrl = "";

    /// <summary>Reaching the lobby joins a random room at once; set by the quick-play and single buttons, never cleared.</summary>
    [NonSerialized] public bool autoJoinGameAfterConnection;

    /// <summary>The drawer's designed height, taken from the scene at its first toggle; below 0 until then.</summary>
    [NonSerialized] public float otherModesContentH = -1f;

    private Tween? drawerTween;
    private MultiplayerController? subscribedController;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (leaderboardButton) leaderboardButton!.SetActive(false);
        GameServicesController.Authenticated += OnAuthenticated;
        GameProgressSaveManager.UpdatedProgressFromCloud += OnUpdateProgressFromCloud;
    }

    protected override void OnStart()
    {
        if (gameVersionLabel) gameVersionLabel!.Text = SystemInfo.AppVersion;
        if (camera && CameraPosForThisScreen)
        {
            camera!.SetPositionAndRotation(CameraPosForThisScreen!.Position, CameraPosForThisScreen.Rotation);
            camera.SetParent(CameraPosForThisScreen);
        }
        // The first showing happens in place, without a slide.
        OnShow();
        MultiplayerController.NetworkConnected += OnConnectedToNetwork;
        MultiplayerController.JoinedToLobby += OnJoinedToNetworkLobby;
        if (MultiplayerController.instance)
        {
            subscribedController = MultiplayerController.instance;
            subscribedController!.ConnectionFailed += OnConnectionFail;
        }
    }

    protected override void OnDestroyed()
    {
        GameServicesController.Authenticated -= OnAuthenticated;
        GameProgressSaveManager.UpdatedProgressFromCloud -= OnUpdateProgressFromCloud;
        MultiplayerController.NetworkConnected -= OnConnectedToNetwork;
        MultiplayerController.JoinedToLobby -= OnJoinedToNetworkLobby;
        if (subscribedController is { } c) c.ConnectionFailed -= OnConnectionFail;
        subscribedController = null;
    }

    protected override void OnUpdate() => base.OnUpdate();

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
        if (threeDTitle) threeDTitle!.SetActive(true);
        // The settings screen may have renamed the player meanwhile.
        ShowPlayerName();
        if (Alive(ShopController.instance))
        {
            ShopController.instance!.CreateMenuPlayer(playerPosForThisScreen);
            ShopController.instance.PlaceMenuPlayer(playerPosForThisScreen);
            // It stands still here, so an untouched main menu is a still picture and is hardly redrawn.
            ShopController.instance.HoldMenuPlayerStill(true);
        }
        if (MultiplayerController.instance)
        {
            MultiplayerController.instance!.DisconnectToNetwork();
            MultiplayerController.instance.ResetPassword();
        }
    }

    private void ShowPlayerName()
    {
        var name = StorageController.PlayerName;
        if (name != DefaultName)
        {
            if (name.Length > MaxNameLength)
            {
                name = CutName(name);
                StorageController.PlayerName = name;
            }
            if (playerNamePlaceHolder) playerNamePlaceHolder!.SceneObject.SetActive(false);
        }
        if (playerNameInput && !playerNameInput!.IsFocused) playerNameInput.SetTextWithoutNotify(name);
    }

    public override void OnHide()
    {
        base.OnHide();
        // Its camera goes dark with the stage: the other menu screens lie on the backdrop, and a camera under it
        // would draw the stage every frame unseen.
        if (stage) stage!.SetActive(false);
        if (menuBackground) menuBackground!.SetActive(true);
        if (camera) camera!.SetParent(null);
        if (threeDTitle) threeDTitle!.SetActive(false);
        HideOtherModebtns();
    }

    public override void OnBackButtonClick()
    {
        // The back key closes the drawer of further modes first.
        if (otherModesContent && otherModesContent!.SceneObject.ActiveSelf)
        {
            HideOtherModebtns();
            return;
        }
        // Only the Galaxy Store build leaves the game from its root screen.
        if (DataModel.instance && DataModel.instance!.storeType == StoreType.GalaxyStore) AppLifetime.Quit();
    }

    public static string CutName(string name) => name.Length > MaxNameLength ? name[..MaxNameLength] : name;

    // ---- buttons ----

    public void OnTeamFightBtnClick() => QuickPlay(GameMode.TeamFight);
    public void OnCaptureFlagBtnClick() => QuickPlay(GameMode.CaptureFlag);
    public void OnPlantBombBtnClick() => QuickPlay(GameMode.PlantBomb);
    public void OnBattleRoyalePvPBtnClick() => QuickPlay(GameMode.BattleRoyalePvP, drawMap: false);
    public void OnBattleRoyaleTeamsBtnClick() => QuickPlay(GameMode.BattleRoyaleTeams, drawMap: false);
    public void OnSandboxBtnClick() => QuickPlay(GameMode.Sandbox);
    public void OnEliteSquadBtnClick() => QuickPlay(GameMode.EliteSquad);
    public void OnDuelBtnClick() => QuickPlay(GameMode.Duel);
    public void OnZ_WaveBtnClick() => QuickPlay(GameMode.Z_WaVe);

    /// <summary>The room browser connects by itself; this only picks the mode and the map it starts from.</summary>
    public void OnMultiplayerBtnClick()
    {
        SelectModeAndMap(GameMode.TeamFight, drawMap: true);
        if (ScreenManager.instance) ScreenManager.instance!.ShowScreen(ScreenManager.instance.gameConnectionScreen);
    }

    public void OnSingleBtnClick()
    {
        autoJoinGameAfterConnection = true;
        if (ScreenManager.instance) ScreenManager.instance!.ShowLoading(false);
        SelectModeAndMap(GameMode.Single, drawMap: true);
        if (MultiplayerController.instance) MultiplayerController.instance!.DisconnectToNetwork();
        if (ScreenManager.instance) ScreenManager.instance!.ShowScreen(ScreenManager.instance.gameTypeSelectScreen);
    }

    public void OnShopBtnClick()
    {
        if (ScreenManager.instance) ScreenManager.instance!.ShowScreen(ScreenManager.instance.shopScreen);
    }

    public void OpenGamblingScreen()
    {
        if (ScreenManager.instance) ScreenManager.instance!.ShowScreen(ScreenManager.instance.gamblingScreen);
    }

    public void ShowOtherModesBtnClick()
    {
        if (!otherModesContent) return;
        var drawer = otherModesContent!;
        if (otherModesContentH < 0f) otherModesContentH = drawer.Size.Y;
        var width = drawer.Size.X;
        drawerTween?.Kill();
        if (drawer.SceneObject.ActiveSelf)
        {
            drawerTween = ResizeDrawer(drawer, new Vector2(width, 0.1f)).OnComplete(() =>
            {
                drawerTween = null;
                if (drawer) drawer.SceneObject.SetActive(false);
            });
        }
        else
        {
            drawer.SceneObject.SetActive(true);
            drawer.SetSize(new Vector2(width, 0.1f));
            drawerTween = ResizeDrawer(drawer, new Vector2(width, otherModesContentH));
        }
    }

    public void HideOtherModebtns()
    {
        // A closing tween still running would otherwise shut a drawer reopened after this.
        drawerTween?.Kill();
        drawerTween = null;
        if (otherModesContent) otherModesContent!.SceneObject.SetActive(false);
    }

    public void OnEndNameInputEdit()
    {
        if (!playerNameInput) return;
        var text = playerNameInput!.Text;
        if (string.IsNullOrEmpty(text)) return;
        StorageController.PlayerName = CutName(text);
    }

    public void handlePlayerNameInput() { }

    public void OnRateAppBtn()
    {
        if (!DataModel.instance) return;
        UrlOpener.Open(DataModel.isIOS ? DataModel.instance!.gameUrlIOS : DataModel.instance!.gameUrlAndroid);
    }

    public void OnPrivacyPolicyBtn()
    {
        if (DataModel.instance) UrlOpener.Open(DataModel.instance!.privacyPolicyUrl);
    }

    public void OnFacebookBtn() => UrlOpener.Open(facebookUrl);

    public void OnSingleCampaignBtnClick() { }

    public void OnOfflineBtnClick() { }

    // ---- events ----

    public void OnConnectedToNetwork() { }

    public void OnConnectionFail()
    {
        if (ScreenManager.instance) ScreenManager.instance!.ShowLoading(false);
    }

    public void OnJoinedToNetworkLobby()
    {
        if (IsActiveAndEnabled && autoJoinGameAfterConnection && MultiplayerController.instance)
            MultiplayerController.instance!.JoinRandomGame();
    }

    public void OnAuthenticated(bool success)
    {
        if (leaderboardButton) leaderboardButton!.SetActive(success);
    }

    public void OnUpdateProgressFromCloud()
    {
        if (playerNameInput) playerNameInput!.SetTextWithoutNotify(StorageController.PlayerName);
    }

    private void QuickPlay(GameMode mode, bool drawMap = true)
    {
        autoJoinGameAfterConnection = true;
        if (ScreenManager.instance) ScreenManager.instance!.ShowLoading(true);
        SelectModeAndMap(mode, drawMap);
        if (!MultiplayerController.instance)
        {
            Log.Error("quick play: no connection manager");
            return;
        }
        MultiplayerController.instance!.ConnectToNetwork();
    }

    private static void SelectModeAndMap(GameMode mode, bool drawMap)
    {
        MultiplayerController.gameType = mode;
        if (drawMap && MultiplayerController.instance && DataModel.instance)
            MultiplayerController.instance!.selectedMapID = DataModel.instance!.GetRandomMap(mode);
    }

    private static Tween ResizeDrawer(UiRect drawer, Vector2 size) =>
        Tween.To(() => drawer.Size, drawer.SetSize, size, SlideDuration).SetTarget(drawer, "size");
}
