namespace Brekko.Game.match;

/// <summary>One chat line of the match: its text with colour tags and the seconds it has left on screen.</summary>
public sealed class ChatMessage
{
    public string text = "";
    public float time;
}
