using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Engine.UI;
using Brekko.Game.match;
using Brekko.Game.weapons;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player beside <see cref="MatchDriver"/> and <see cref="FightDriver"/>: the HUD's weapon
/// picker with a plain button template, choices made through its buttons, and readings of the guns' skins.
/// </summary>
public static class PickerDriver
{
    private static WeaponSelectionWidget? Picker => WeaponSelectionWidget.instance ? WeaponSelectionWidget.instance : null;

    /// <summary>A bought gun with a selected skin, before the picker is made.</summary>
    public static void Own(string gunId, string skinId)
    {
        Preferences.Second.SetInt(gunId + "_", 1);
        if (skinId.Length > 0) Preferences.Second.SetString(gunId + "skin", skinId);
    }

    public static void Setup()
    {
        var template = new SceneObject("PickerButton");
        template.AddComponent<UiRect>();
        template.AddComponent<UiImage>();
        template.AddComponent<UiButton>();
        template.SetActive(false);
        var hud = new SceneObject("Picker");
        hud.SetActive(false);
        hud.AddComponent<UiRect>();
        var scroll = new SceneObject("Scroll");
        scroll.Transform.SetParent(hud.Transform, false);
        scroll.AddComponent<UiRect>();
        var content = new SceneObject("Content");
        content.Transform.SetParent(scroll.Transform, false);
        var picker = hud.AddComponent<WeaponSelectionWidget>();
        picker.scroll = scroll;
        picker.scollContent = content.AddComponent<UiRect>();
        picker.weaponSelectionButtonPrefab = template;
        hud.SetActive(true);
    }

    /// <summary>Opens the list; the ids of the guns with a button that can be pressed, in list order.</summary>
    public static string[] Open()
    {
        Picker!.OnClickMe();
        return Picker.btns.Where(b => b && b.interactable && b.SceneObject.ActiveSelf)
            .Select(b => b.SceneObject.GetComponent<UiImage>()!.sprite).ToArray();
    }

    /// <summary>Presses the list's button showing that gun's icon.</summary>
    public static bool Choose(string gunIcon)
    {
        var button = Picker!.btns.FirstOrDefault(b => b && b.interactable && b.SceneObject.GetComponent<UiImage>()!.sprite == gunIcon);
        button?.Click();
        return button != null;
    }

    public static bool ListOpen => Picker?.scroll is { } s && s.ActiveSelf;

    /// <summary>Whether the character's copy of a gun shows the parts of its skin at that index.</summary>
    public static bool SkinShown(int viewId, string gunId, int skinIndex)
    {
        var character = GameController.instance is { } hub && hub ? hub.Players.FirstOrDefault(p => p && p.ViewID == viewId) : null;
        var body = character?.playerWeaponManager?.createdGuns.FirstOrDefault(g => g && g.gunId == gunId);
        var skins = body?.GetComponent<GunSkins>();
        return skins != null && skins.skins[skinIndex].GunGOs.All(p => p != null && p && p.ActiveSelf);
    }
}
