using Brekko.Net.Client;

namespace Brekko.Net.Views;

/// <summary>Who sent a network call; a network method may take it as its last parameter.</summary>
public readonly record struct CallInfo(NetPlayer? Sender, NetworkView View);
