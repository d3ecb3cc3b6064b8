namespace Brekko.Engine;

/// <summary>
/// Lists lent to the engine's own passes and given back when the pass ends, so activating and deactivating
/// objects (what pooling does on every spawn) allocates nothing once warm. A pass that nests (a hook that
/// activates other objects) simply rents more.
/// </summary>
internal static class ScratchLists<T>
{
    private static readonly Stack<List<T>> Free = new();

    public static List<T> Rent() => Free.Count > 0 ? Free.Pop() : new List<T>();

    public static void Return(List<T> list)
    {
        list.Clear();
        if (Free.Count < 32) Free.Push(list);
    }
}
