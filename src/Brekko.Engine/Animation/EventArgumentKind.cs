namespace Brekko.Engine.Animation;

/// <summary>What an animation event hands to its handler method.</summary>
public enum EventArgumentKind { None, Float, Int, String }
