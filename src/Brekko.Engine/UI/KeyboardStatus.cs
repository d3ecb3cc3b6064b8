namespace Brekko.Engine.UI;

/// <summary>State of an on-screen keyboard session.</summary>
public enum KeyboardStatus
{
    /// <summary>Shown and taking input.</summary>
    Visible,
    /// <summary>Closed with done (enter on a single line, or the done button): the text stands.</summary>
    Done,
    /// <summary>Closed with cancel (escape or the cancel button): the text should be dropped.</summary>
    Canceled,
}
