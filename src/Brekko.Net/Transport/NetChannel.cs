namespace Brekko.Net.Transport;

/// <summary>Delivery of a message: reliable and ordered (calls, properties, creation, membership) or unreliable and sequenced (streams).</summary>
public enum NetChannel : byte
{
    Reliable = 0,
    Unreliable = 1,
}
