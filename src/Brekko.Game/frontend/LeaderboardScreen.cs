using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Platform;

namespace Brekko.Game.frontend;

/// <summary>
/// Our own leaderboard screen: the best levels, highest first, one row label each, the player's own row marked.
/// It reads the board afresh every time it is shown.
/// </summary>
public sealed class LeaderboardScreen : BaseScreen
{
    public List<UiLabel> rows = new();
    public UiLabel? statusLabel;
    public Color ownRowColor = new(1f, 0.89f, 0.6f, 1f);
    public Color rowColor = Color.White;
    public string loadingText = "...";
    public string failedText = "The leaderboard could not be read";
    public string emptyText = "No scores yet";

    /// <summary>The last rows shown; empty until the board arrives.</summary>
    [NonSerialized] public List<LeaderboardEntry> shown = new();

    private int request;

    public override void OnShow()
    {
        base.OnShow();
        Refresh();
    }

    public void Refresh()
    {
        foreach (var row in rows)
            if (row) row.Text = "";
        var platform = GameServicesController.platform;
        if (platform == null)
        {
            SetStatus(failedText);
            return;
        }
        SetStatus(loadingText);
        var mine = ++request;
        platform.LoadScores(GameServicesController.LeaderboardId, Math.Max(1, rows.Count), entries =>
        {
            if (!Alive(this) || mine != request) return;
            if (entries == null)
            {
                SetStatus(failedText);
                return;
            }
            shown = entries.ToList();
            SetStatus(entries.Count == 0 ? emptyText : "");
            for (var i = 0; i < rows.Count; i++)
            {
                if (!rows[i]) continue;
                if (i >= entries.Count) continue;
                var e = entries[i];
                rows[i].Text = $"{e.Rank}. {e.Name}  {e.Score}";
                rows[i].color = e.Mine ? ownRowColor : rowColor;
            }
        });
    }

    private void SetStatus(string text)
    {
        if (statusLabel) statusLabel!.Text = text;
    }
}
