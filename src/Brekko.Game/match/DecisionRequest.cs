using Brekko.Net.Client;

namespace Brekko.Game.match;

/// <summary>A player's request for a decision as the master checks it: what, about which subject, who asks, in which round.</summary>
public readonly record struct DecisionRequest(string Kind, int Subject, int Value, NetPlayer Requester, int Stamp);
