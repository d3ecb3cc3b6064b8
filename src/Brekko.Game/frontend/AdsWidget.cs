using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;
using Brekko.Engine.UI;
using Brekko.Game.match;

namespace Brekko.Game.frontend;

/// <summary>
/// The main menu's cross-promotion window: one button for each of the maker's other apps named in the remote
/// configuration, opening its store page. Closed once, it stays away for the rest of the run.
/// </summary>
public sealed class AdsWidget : Behaviour
{
    /// <summary>The player closed the window in this run.</summary>
    public static bool dontShowOnThisSession;

    /// <summary>Icons downloaded in this run: app id to the sprite name the picture is registered under.</summary>
    public static readonly Dictionary<string, string> cachedImages = new();

    public SceneObject? AdsBtnPrefab;
    public SceneObject? container;
    public SceneObject? window;

    private bool subscribed;

    static AdsWidget() => EngineLoop.Resetting += () =>
    {
        dontShowOnThisSession = false;
        cachedImages.Clear();
    };

    protected override void OnCreate()
    {
        if (dontShowOnThisSession)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (window) window!.SetActive(false);
        var store = DataModel.instance is { } data && data ? data.storeType : StoreType.GooglePlay;
        if (store is not (StoreType.GooglePlay or StoreType.IOS_AppStore)) return;
        NetworkManager.ConfigsLoaded += OnConfigsLoaded;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (subscribed) NetworkManager.ConfigsLoaded -= OnConfigsLoaded;
    }

    /// <summary>The app buttons made by the last fill (the configuration is announced again at each menu load).</summary>
    public List<SceneObject> Buttons { get; } = new();

    public void OnConfigsLoaded(AppsData data)
    {
        if (data == null || !Alive(this)) return;
        if (!data.isAdsActive)
        {
            if (window) window!.SetActive(false);
            return;
        }
        foreach (var old in Buttons)
            if (old) Destroy(old);
        Buttons.Clear();
        foreach (var app in data.Apps ?? [])
        {
            if (app == null || app.Id == SystemInfo.AppIdentifier) continue;
            var url = DataModel.isIOS ? app.UrlIOS : app.UrlAndroid;
            if (string.IsNullOrEmpty(url) || AdsBtnPrefab == null || container == null) continue;
            var button = SceneObject.Instantiate(AdsBtnPrefab, parent: container.Transform);
            button.Transform.LocalScale = System.Numerics.Vector3.One;
            SetUp(button, app, url);
            Buttons.Add(button);
        }
        if (window) window!.SetActive(true);
    }

    /// <summary>The window's close button.</summary>
    public void Close()
    {
        dontShowOnThisSession = true;
        SceneObject.SetActive(false);
    }

    private void SetUp(SceneObject button, JsonAppConfig app, string url)
    {
        if (button.GetComponent<UiButton>() is { } b) b.Clicked += () => UrlOpener.Open(url);
        if (button.GetComponentsInChildren<UiLabel>(includeInactive: true).FirstOrDefault() is { } label) label.Text = app.Name ?? "";
        if (button.GetComponentsInChildren<UiImage>(includeInactive: true).FirstOrDefault(i => i.SceneObject != button) is not { } icon) return;
        var id = app.Id ?? "";
        if (cachedImages.TryGetValue(id, out var sprite))
        {
            icon.sprite = sprite;
            return;
        }
        if (string.IsNullOrEmpty(app.Icon)) return;
        StartRoutine(GeneralUtils.LoadSprite(ServicesAddress.Resolve(app.Icon), texture =>
        {
            // A failed download leaves the template's own image.
            if (texture == null || !Alive(this)) return;
            if (!cachedImages.TryGetValue(id, out var name))
            {
                name = "AdsWidget/" + id;
                SpriteTable.Register(name, texture);
                cachedImages[id] = name;
            }
            if (icon) icon.sprite = name;
        }));
    }
}
