using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.character;

/// <summary>A charge button's progress as a slider's value.</summary>
public sealed class LongTapBtnUISlider : Behaviour, ILongBtnTapUIUpdater
{
    public UiSlider? slider;

    public void SetValue(float val)
    {
        if (slider != null) slider.SetValueWithoutNotify(val);
    }
}
