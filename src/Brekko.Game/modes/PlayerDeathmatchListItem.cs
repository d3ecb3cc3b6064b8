/*
 * One row of the live score list, filled and updated by DeathMatchPanel. Each setter skips a label
 * or image that the scene left empty, so a partly wired prefab still works.
 */
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.modes;

/// <summary>One player in the deathmatch's live score list.</summary>
public sealed class PlayerDeathmatchListItem : Behaviour
{
    public UiLabel? playerName;
    public UiLabel? score;
    public Color highlightColor = new(1f, 0.85f, 0.3f, 0.6f);
    public UiImage? photo;

    /// <summary>Shown as typed: a name cannot style the list.</summary>
    public void SetName(string name)
    {
        if (playerName == null) return;
        playerName.richText = false;
        playerName.text = name ?? "";
    }

    public void SetScore(int value)
    {
        if (score == null) return;
        var text = value.ToString(CultureInfo.InvariantCulture);
        // The label is touched only when its text really changes, so repeated equal scores cost no
        // assignment.
        if (score.text != text) score.text = text;
    }

    public void SetPhoto(string picture)
    {
        if (photo != null) photo.sprite = picture ?? "";
    }

    public void Highlight(bool h)
    {
        // False leaves the colour as it is; it does not undo an earlier highlight.
        if (!h || playerName == null) return;
        // The tinted image sits on the name label's parent, so moving the label in the prefab
        // changes what is coloured.
        var image = playerName.Transform.Parent?.SceneObject.GetComponent<UiImage>();
        if (image != null) image.color = highlightColor;
    }
}
