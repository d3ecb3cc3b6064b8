using Brekko.Engine;
using Brekko.Engine.UI;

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

    /// <summary>The chosen mode's button colour; the others keep the one the scene gives them.</summary>
    public Color chosenColor = new(0.988f, 0.561f, 0.227f);

    private readonly Dictionary<UiImage, Color> normalColors = new();

    // The buttons are named after their handlers: the one whose handler ran is marked.
    private void Report(GameMode mode, [System.Runtime.CompilerServices.CallerMemberName] string handler = "")
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.GetComponent<UiButton>() == null || child.GetComponent<UiImage>() is not { } image) continue;
            if (!normalColors.TryGetValue(image, out var normal)) normalColors[image] = normal = image.color;
            image.color = child.Name == handler ? chosenColor : normal;
        }
        OnGameModeSelected?.Invoke(mode);
    }
}
