using System.Globalization;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.frontend;

/// <summary>
/// The menu's level number and progress bar. The bar slides sideways by its own width: at -width it is
/// empty, at 0 full. Its fill is the total experience over the next level's threshold.
/// </summary>
public sealed class PlayerLevelWidget : Behaviour
{
    public UiRect? progressLine;
    public UiLabel? playerLevelLabel;

    private bool subscribed;

    protected override void OnStart()
    {
        StatisticsManager.ExpChanged += Refresh;
        subscribed = true;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (subscribed) StatisticsManager.ExpChanged -= Refresh;
        subscribed = false;
    }

    public void Refresh()
    {
        if (Alive(progressLine))
        {
            var w = progressLine.Size.X;
            var x = (float)DataModel.PlayerExp / DataModel.CurrentLevelMaxExp() * w - w;
            progressLine.anchoredPosition = new Vector2(x, progressLine.anchoredPosition.Y);
        }
        else Log.Warning("PlayerLevelWidget: no progress line");
        if (Alive(playerLevelLabel)) playerLevelLabel.Text = DataModel.PlayerLevelIndex.ToString(CultureInfo.InvariantCulture);
        else Log.Warning("PlayerLevelWidget: no level label");
    }
}
