using Brekko.Net.Client;

namespace Brekko.Net.Views;

/// <summary>
/// A component of a networked object that takes part in its ownership: it may refuse requests for the view
/// (views in <see cref="OwnershipMode.Request"/>) and hears every change of the view's controller, so it can
/// start or stop its physics or input when control arrives or leaves.
/// </summary>
public interface IOwnershipObserver
{
    /// <summary>
    /// Asked on the controller's client when a player requests the view. Every observer of the view is asked;
    /// one refusal (false) keeps the view where it is, otherwise it goes to the requester.
    /// </summary>
    bool OnOwnershipRequest(NetworkView view, NetPlayer requester) => true;

    /// <summary>
    /// Raised on every client when the view's owner changes, and when its controller changes without that
    /// (the master of a room object switched, an owner left); <paramref name="previousController"/> is null when
    /// it is no longer in the room. <see cref="NetworkView.IsMine"/> already tells the new state.
    /// </summary>
    void OnOwnershipChanged(NetworkView view, NetPlayer? previousController) { }
}
