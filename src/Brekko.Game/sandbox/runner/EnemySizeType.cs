namespace Brekko.Game.sandbox.runner;

/// <summary>How big a runner obstacle is; bigger kinds come in as the score grows.</summary>
public enum EnemySizeType
{
    Small,
    Mid,
    Big,
    Extra,
}
