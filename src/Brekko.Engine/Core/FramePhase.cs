namespace Brekko.Engine.Core;

/// <summary>Points of the frame where engine systems (input, network, physics, animation) hook in.</summary>
public enum FramePhase
{
    /// <summary>Input sampled, before anything reads it.</summary>
    Input,
    /// <summary>Transport polled and incoming messages dispatched.</summary>
    Network,
    /// <summary>Once per fixed step, after the behaviours' fixed-step callbacks: physics and triggers.</summary>
    FixedStep,
    /// <summary>After frame callbacks, routines and delayed calls; before late-frame callbacks.</summary>
    Animation,
    /// <summary>After late-frame callbacks: streams serialized and outgoing messages flushed.</summary>
    NetworkSend,
    /// <summary>After destroyed objects are removed and a requested scene load is done.</summary>
    EndOfFrame,
}
