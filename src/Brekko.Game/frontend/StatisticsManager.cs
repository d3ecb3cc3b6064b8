namespace Brekko.Game.frontend;

/// <summary>The entry through which rewards and the cloud merge change experience.</summary>
public static class StatisticsManager
{
    public static event Action? ExpChanged;

    public static void AddExp(int val)
    {
        DataModel.AddExpToProfile(val);
        ExpChanged?.Invoke();
    }

    public static void SetExp(int val)
    {
        DataModel.PlayerExp = val;
        ExpChanged?.Invoke();
    }
}
