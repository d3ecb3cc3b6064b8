using Brekko.Engine;

namespace Brekko.Game.match;

/// <summary>The create-game screen's mode buttons; each reports its mode to the one listener.</summary>
public sealed class GameModeSelectionMenu : Behaviour
{
    /// <summary>The one listener, assigned rather than added.</summary>
    [NonSerialized] public Action<GameMode>? OnGameModeSelected;

    protected override void OnStart() => DeathmatchSelected();

    public void DeathmatchSelected() => Report(GameMode.PvP);
    public void TeamfightSelected() => Report(GameMode.TeamFight);
    public void SandboxSelected() => Report(GameMode.Sandbox);
    public void CaptureFlagSelected() => Report(GameMode.CaptureFlag);
    public void BattleRoyalePvPSelected() => Report(GameMode.BattleRoyalePvP);
    public void BattleRoyaleTeamsSelected() => Report(GameMode.BattleRoyaleTeams);
    public void FreeModeSelected() => Report(GameMode.FreeMode);
    public void SingleModeSelected() => Report(GameMode.Single);
    public void EliteSquadSelected() => Report(GameMode.EliteSquad);
    public void DuelSelected() => Report(GameMode.Duel);
    public void Z_WaveSelected() => Report(GameMode.Z_WaVe);

    private void Report(GameMode mode) => OnGameModeSelected?.Invoke(mode);
}
