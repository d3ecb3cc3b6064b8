namespace Brekko.Net.Protocol;

/// <summary>Raised by <see cref="NetReader"/> when a message breaks the format or a bound; caught at the message boundary, never outside.</summary>
public sealed class MalformedMessageException(string message) : Exception(message);
