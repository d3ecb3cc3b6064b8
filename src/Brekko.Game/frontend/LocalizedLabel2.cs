using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Engine.UI;

namespace Brekko.Game.frontend;

/// <summary>
/// A label that carries its own translations for a few system languages and otherwise keeps the text set
/// in the scene.
/// </summary>
public sealed class LocalizedLabel2 : Behaviour
{
    public UiLabel? textlabel;
    public string russianText = "";
    public string spanishText = "";
    public string portugueseText = "";
    public string arabicText = "";
    public string frenchText = "";
    public string germanText = "";
    public bool saveMyFont;

    /// <summary>The font given to the label ("" while it keeps its own).</summary>
    public string Font { get; private set; } = "";

    public UiLabel? text
    {
        get
        {
            if (!textlabel) textlabel = GetComponent<UiLabel>();
            return textlabel;
        }
    }

    protected override void OnStart()
    {
        var system = SystemInfo.LanguageCode;
        (string Code, string Text)[] translations =
        [
            ("ru", russianText), ("es", spanishText), ("pt", portugueseText),
            ("fr", frenchText), ("de", germanText), ("ar", arabicText),
        ];
        foreach (var (code, translation) in translations)
        {
            if (code != system || string.IsNullOrEmpty(translation)) continue;
            if (text is { } label) label.Text = translation;
            else Log.Warning($"LocalizedLabel2 on '{Name}' has no text label");
            break;
        }
        if (!saveMyFont && LocalizatioManager.instance) Font = LocalizatioManager.instance!.GetLocalizedFont();
    }
}
