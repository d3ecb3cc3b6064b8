/*
 * Builds the scene templates that the view tests instantiate by name, and offers shortcuts for
 * getting at the spawned copies. Register must run before Spawn, which hands a template name to a
 * client and returns the view on the new object's root. ProbeOf then finds the copy of that object
 * held by one client, so a test can compare copies through a shared view id.
 */
using Brekko.Engine;
using Brekko.Net.Views;

namespace Brekko.Net.Tests;

/// <summary>Templates the view tests create over the network.</summary>
public static class ViewFixture
{
    public static void Register()
    {
        Register("T_Box", 1, OwnershipMode.Request);
        Register("T_Pair", 2, OwnershipMode.Takeover);
        Register("T_Forbidden", 1, OwnershipMode.Fixed);
        // The extra component goes on after registration, which works because Register returns the
        // same root it registered.
        Register("T_Eager", 1, OwnershipMode.Fixed).AddComponent<CallsWhileWaking>();
    }

    private static SceneObject Register(string name, int views, OwnershipMode mode)
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<NetworkView>().Ownership = mode;
        root.AddComponent<Probe>();
        // The root already carries one view, so the count starts at 1: two views give one child,
        // one view gives none.
        for (var i = 1; i < views; i++)
        {
            var child = SceneObject.CreateTemplate("part");
            child.Transform.SetParent(root.Transform);
            child.AddComponent<NetworkView>();
        }
        Resources.Register(name, root);
        return root;
    }

    /// <summary>A networked object of the template at the origin, created by the client, as its network view.</summary>
    public static NetworkView Spawn(Client.NetClient client, string template) =>
        client.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!.GetComponent<NetworkView>()!;

    /// <summary>
    /// A missing view fails the test with the client's nickname, which tells whose copy is absent.
    /// </summary>
    public static Probe ProbeOf(Client.NetClient client, int viewId) =>
        client.FindView(viewId)?.GetComponent<Probe>() ?? throw new Xunit.Sdk.XunitException($"view {viewId} missing on {client.Nickname}");
}
