namespace Brekko.Game.character;

/// <summary>Shows a hold-to-charge button's progress: 0 empty, 1 full (a full hold may end slightly above 1).</summary>
public interface ILongBtnTapUIUpdater
{
    void SetValue(float val);
}
