using System.Numerics;

namespace Brekko.Engine.UI;

/// <summary>A component that places the children of its object's rectangle.</summary>
internal interface IUiLayout
{
    /// <summary>The size that holds all children with padding and spacing.</summary>
    Vector2 PreferredSize();

    void Arrange();
}
