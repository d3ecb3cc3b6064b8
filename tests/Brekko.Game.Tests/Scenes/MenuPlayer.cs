using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.Tests.Scenes;

/// <summary>Runs inside a headless player: starts the real menu scene and presses its buttons as a mouse would.</summary>
public static class MenuPlayer
{
    public static void Start(string dataFolder, int port, string language)
    {
        Preferences.Configure(dataFolder);
        // A player who has answered the first launch's advert question, so it does not cover the menu.
        Preferences.Plain.SetInt("AdsConsent", 1);
        SystemInfo.LanguageOverride = language;
        ConnectionSettings.Host = "127.0.0.1";
        ConnectionSettings.Port = port;
        Engine.Core.Scenes.LoadNow(MultiplayerController.MenuScene);
    }

    /// <summary>Holds the mouse button down over the middle of the object at the path (applied at the next step).</summary>
    public static void PressDown(string path) => UiPointer.Over(path, held: true);

    public static void Release(string path) => UiPointer.Over(path, held: false);

    /// <summary>The menu scene is loaded and its main menu is on top.</summary>
    public static bool OnMainMenu =>
        Engine.Core.Scenes.ActiveName == MultiplayerController.MenuScene && !Engine.Core.Scenes.IsLoading
        && ScreenManager.instance && ScreenManager.instance!.IsINMainMenu();

    public static bool Busy => ScreenManager.instance && ScreenManager.instance!.loadingIndicator!.ActiveSelf;
}
