using Brekko.Engine;
using Brekko.Net.Client;

namespace Brekko.Net.Views;

/// <summary>
/// Active while a networked creation copies its template: the first view of the copy that wakes (or is asked
/// for its id) hands the creation's ids to every view of the tree, in hierarchy order, before any game code reads them.
/// </summary>
internal sealed class CreationScope(NetClient client, int[] ids, int owner, int creator, byte[] data)
{
    [ThreadStatic] private static CreationScope? current;

    public static CreationScope? Current => current;

    public bool Assigned { get; private set; }
    public int Count { get; private set; }

    public static T Run<T>(CreationScope scope, Func<T> create)
    {
        var outer = current;
        current = scope;
        try { return create(); }
        finally { current = outer; }
    }

    public void AssignTree(SceneObject root)
    {
        if (Assigned) return;
        Assigned = true;
        var views = root.GetComponentsInChildren<NetworkView>(includeInactive: true);
        Count = views.Length;
        for (var i = 0; i < views.Length && i < ids.Length; i++)
            views[i].AssignCreated(client, root, ids[i], owner, creator, data);
    }
}
