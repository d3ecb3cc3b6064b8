using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.frontend;

/// <summary>Gives the text label beside it the current language's text for a key set in the scene.</summary>
public sealed class LocalizedLabel : Behaviour
{
    public string localizationKey = "";

    /// <summary>Keep the label's own font instead of the language's.</summary>
    public bool saveMyFont;

    /// <summary>The font given to the label ("" while it keeps its own).</summary>
    public string Font { get; private set; } = "";

    protected override void OnStart()
    {
        if (localizationKey != "" && Label is { } label) label.Text = LocalizatioManager.GetStringByKey(localizationKey);
        if (!saveMyFont) ApplyFont();
    }

    public void SetTextByKey(string key)
    {
        if (Label is { } label) label.Text = LocalizatioManager.GetStringByKey(key);
        ApplyFont();
    }

    private UiLabel? Label
    {
        get
        {
            var label = GetComponent<UiLabel>();
            if (!label) Log.Warning($"LocalizedLabel on '{Name}' has no text label");
            return label;
        }
    }

    private void ApplyFont()
    {
        if (LocalizatioManager.instance) Font = LocalizatioManager.instance!.GetLocalizedFont();
    }
}
