/*
 * Pairs a dense list with a map from each item to its list slot, so membership tests and removal
 * need no scan; both must change together.
 */
namespace Brekko.Engine.Rendering;

/// <summary>The enabled components of one kind, kept by the components themselves on enable and disable.</summary>
internal sealed class ComponentSet<T> where T : class
{
    private readonly List<T> items = new();
    private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance as IEqualityComparer<T>);

    public int Count => items.Count;
    public IReadOnlyList<T> Items => items;

    public bool Add(T item)
    {
        if (index.ContainsKey(item)) return false;
        index[item] = items.Count;
        items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!index.Remove(item, out var i)) return false;
        var last = items.Count - 1;
        // The last item fills the gap, so order is not kept: removing A from [A, B, C] leaves [C,
        // B], with C's slot now 0.
        if (i != last)
        {
            items[i] = items[last];
            index[items[i]] = i;
        }
        items.RemoveAt(last);
        return true;
    }

    public void Clear()
    {
        items.Clear();
        index.Clear();
    }
}
