using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.character;

/// <summary>A charge button's progress as the fill of a radial image.</summary>
public sealed class LongBtnTapRadialImage : Behaviour, ILongBtnTapUIUpdater
{
    public UiImage? img;

    public void SetValue(float val)
    {
        if (img != null) img.fillAmount = val;
    }
}
