using Brekko.Net.Client;

namespace Brekko.Net.Views;

/// <summary>About one stream message: its sender and the sender's server time when it was written.</summary>
public readonly record struct StreamInfo(NetPlayer? Sender, double SentServerTime, NetworkView View);
