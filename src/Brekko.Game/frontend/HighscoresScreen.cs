namespace Brekko.Game.frontend;

/// <summary>A plain screen with nothing of its own.</summary>
public sealed class HighscoresScreen : BaseScreen
{
}
