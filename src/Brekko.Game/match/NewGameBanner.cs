using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;
using Brekko.Engine.UI;
using Brekko.Game.frontend;

namespace Brekko.Game.match;

/// <summary>
/// The banner for another game from the configuration document, shown on the main menu until the player tries
/// or hides it; the choice is remembered per banner id in the plain store ("HasTried" + id).
/// </summary>
public sealed class NewGameBanner : Behaviour
{
    public string gameId = "";
    public string gameUrl = "";
    public UiImage? previewImage;
    public UiLabel? gameTitle;
    public SceneObject? window;

    /// <summary>The banner picture as downloaded (its encoded bytes), kept for the run.</summary>
    public static byte[]? cachedSprite;

    /// <summary>The sprite name the decoded banner picture is registered under.</summary>
    public const string SpriteName = "NewGameBanner/picture";

    static NewGameBanner() => EngineLoop.Resetting += () => cachedSprite = null;

    public bool HasTried
    {
        get => Preferences.Plain.GetInt("HasTried" + gameId, 0) == 1;
        set => Preferences.Plain.SetInt("HasTried" + gameId, value ? 1 : 0);
    }

    protected override void OnCreate()
    {
        if (window) window!.SetActive(false);
        NetworkManager.ConfigsLoaded += OnConfigsLoaded;
    }

    protected override void OnDestroyed() => NetworkManager.ConfigsLoaded -= OnConfigsLoaded;

    public void OnConfigsLoaded(AppsData data)
    {
        if (!ScreenManager.IsInMenuScene()) return;
        var banner = data?.NewGameBanner;
        if (banner is { IsActive: true })
        {
            gameId = banner.Id ?? "";
            // The scene's own link must not bring back a banner that is this game's or already tried.
            if (SystemInfo.AppIdentifier != gameId && !HasTried)
            {
                if (gameTitle) gameTitle!.Text = banner.gameTitle ?? "";
                gameUrl = banner.AndroidUrl ?? "";
                if (!string.IsNullOrEmpty(gameUrl))
                {
                    if (window) window!.SetActive(true);
                    ShowPicture(banner.Image);
                    return;
                }
            }
        }
        SceneObject.SetActive(false);
    }

    public void OnTryBtn()
    {
        HasTried = true;
        SceneObject.SetActive(false);
        UrlOpener.Open(gameUrl);
    }

    public void OnHideBtn()
    {
        HasTried = true;
        SceneObject.SetActive(false);
    }

    private void ShowPicture(string? address)
    {
        if (cachedSprite != null)
        {
            Draw();
            return;
        }
        if (string.IsNullOrEmpty(address)) return;
        Http.Get(ServicesAddress.Resolve(address), result =>
        {
            if (!Alive(this)) return;
            if (result.IsSuccess && result.Bytes.Length > 0)
            {
                cachedSprite = result.Bytes;
                Draw();
            }
            else
            {
                Log.Warning("NewGameBanner: the banner picture did not download; the banner is hidden");
                SceneObject.SetActive(false);
            }
        });
    }

    // A picture that does not decode leaves the window's own plain image; the banner itself still works.
    private void Draw()
    {
        if (!previewImage || cachedSprite == null) return;
        if (SpriteTable.Find(SpriteName) == null)
        {
            var image = ImageDecoder.Decode(cachedSprite, "new-game banner");
            if (image == null) return;
            SpriteTable.Register(SpriteName, new Texture(image) { Name = SpriteName });
        }
        previewImage!.sprite = SpriteName;
    }
}
