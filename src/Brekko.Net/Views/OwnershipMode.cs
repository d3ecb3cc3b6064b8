namespace Brekko.Net.Views;

/// <summary>How a view answers ownership requests.</summary>
public enum OwnershipMode
{
    /// <summary>Requests are refused; only the controller hands it on.</summary>
    Fixed,
    /// <summary>The controller grants every request at once.</summary>
    Takeover,
    /// <summary>The controller's callbacks decide (<c>OnOwnershipRequest</c>).</summary>
    Request,
}
