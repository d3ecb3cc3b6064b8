/*
 * Builds the deathmatch result and pays the local player in the same pass. Show activates the
 * table and calls MakeTable, which ranks the hub's characters by kills, makes their rows, and at
 * the own character works out the reward. The lock panel covers the table while this runs, and
 * ShowAds lifts it at the end. `paidMatch` separates a first showing, which pays, from a repeated
 * one, which only redraws.
 */
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.modes;

/// <summary>The deathmatch result table: every character by kills, and the own reward paid on this client.</summary>
public sealed class FinalTable : BaseFinalTable
{
    public Transform? scrollContent;
    public SceneObject? finalTableRowPrefab;
    public UiLabel? totalExpLabel;
    public UiLabel? totalCoinsLabel;
    public SceneObject? lockPanel;

    /// <summary>The match whose reward was paid; a second showing of one match end pays nothing more.</summary>
    [NonSerialized] public int paidMatch = int.MinValue;

    public void Show()
    {
        SceneObject.SetActive(true);
        MakeTable();
    }

    public void MakeTable()
    {
        var hub = GameController.instance;
        // Leaving here, before the lock panel is shown, means there is nothing to unlock.
        if (!hub || !hub!.OurPlayer) return;
        GameWindow.SetShown(lockPanel, true);
        var players = hub.Players.Where(p => p).ToList();
        players.Sort((a, b) => b.fragsCount.CompareTo(a.fragsCount));
        if (scrollContent != null) GeneralUtils.RemoveAllChilds(scrollContent);
        var pay = paidMatch != hub.matchIndex;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            // Without a prefab or container the row stays null but the loop goes on, because the
            // reward must not depend on the row.
            var row = finalTableRowPrefab != null && scrollContent != null ? SceneObject.Instantiate(finalTableRowPrefab, parent: scrollContent) : null;
            var cells = row?.GetComponent<TeamPlayerRowFinal>();
            if (row != null)
            {
                row.Transform.LocalScale = System.Numerics.Vector3.One;
                row.SetActive(true);
            }
            cells?.SetPlayer(p);
            if (!p.IsMine) continue;
            cells?.HighlightAsSelf();
            // With kills 4, 2, 2 and 0, an own count of 2 earns 2 / 8 of 4 × 5, so 5; no kills
            // still earn 1.
            var reward = MatchReward.Of(p.fragsCount, players);
            Write(totalExpLabel, reward);
            Write(totalCoinsLabel, reward);
            // The labels above are written on every showing; only the payment below is limited to
            // one per match index.
            if (!pay) continue;
            pay = false;
            paidMatch = hub.matchIndex;
            // Index 0 is the top of the kill ranking, which counts as a win.
            if (i == 0) StorageController.instance?.IncreaseWinsCount();
            StatisticsManager.AddExp(reward);
            LocalStore.GiveMoney(reward);
            Log.Info($"FinalTable: paid {reward} coins and experience for match {hub.matchIndex}");
        }
        ShowAds();
    }

    public void Hide() => SceneObject.SetActive(false);

    public override void HideTable() => Hide();

    public override void ShowAds()
    {
        // Unlocked before the advert is asked for, so the table is freed even when there is no
        // advert hub.
        GameWindow.SetShown(lockPanel, false);
        base.ShowAds();
    }

    public override void OnPlayAgain()
    {
        GameWindow.SetShown(lockPanel, false);
        base.OnPlayAgain();
    }

    internal static void Write(UiLabel? label, int value)
    {
        if (label != null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
