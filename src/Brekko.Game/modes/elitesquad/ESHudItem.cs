using Brekko.Engine.UI;

namespace Brekko.Game.modes.elitesquad;

/// <summary>One screen marker and the scene point it follows.</summary>
public readonly record struct ESHudItem(UiRect rectTr, Transform target);
