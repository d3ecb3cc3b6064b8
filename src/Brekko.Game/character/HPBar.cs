/*
 * Shows a character's name, team colour and health on a bar in the world. OnUpdate only turns the
 * bar, so its fill changes only when UpdateHP is called after a change of health.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Rendering;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.character;

/// <summary>A health bar in the world that turns about the vertical with the main camera.</summary>
public sealed class HPBar : Behaviour
{
    public UiLabel? playerName;
    public UiLabel? teamName;
    public UiImage? teamIcon;
    public UiRect? HPLine;
    public CharacterMotor? characterMotor;
    [NonSerialized] public float initWidth;

    protected override void OnStart()
    {
        if (HPLine != null) initWidth = HPLine.Size.X;
    }

    protected override void OnUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        // Only the camera's heading is copied, so the bar stays upright when the camera looks up
        // or down.
        Transform.Rotation = Quat.Euler(new Vector3(0f, cam.Transform.EulerAngles.Y, 0f));
    }

    public void SetPlayerName(string name)
    {
        if (playerName == null) return;
        // Markup typed into a player name is shown as plain characters.
        playerName.richText = false;
        playerName.text = name ?? "";
    }

    public void SetTeamName(TeamID t)
    {
        if (t == TeamID.None)
        {
            if (teamName != null) teamName.SceneObject.SetActive(false);
            if (teamIcon != null) teamIcon.SceneObject.SetActive(false);
        }
        if (teamName != null) teamName.color = DataModel.instance?.TeamColor(t) ?? Color.White;
    }

    public void UpdateHP()
    {
        if (characterMotor == null || HPLine == null) return;
        // The full width comes from the parent, since the line's own width shrinks with health:
        // 200 wide at 50 of 100 points gives 100.
        var parent = HPLine.Transform.Parent?.SceneObject.GetComponent<UiRect>();
        if (parent != null) initWidth = parent.Size.X;
        HPLine.sizeDelta = new Vector2(initWidth * characterMotor.HP / characterMotor.playerInfo.max_hp, HPLine.sizeDelta.Y);
    }

    public void Show(bool show) => SceneObject.SetActive(show);
}
