namespace Brekko.Engine.UI;

/// <summary>What a bound method receives.</summary>
public enum BindingArgument
{
    /// <summary>A method without parameters.</summary>
    None,
    Int,
    Float,
    String,
    Bool,
    /// <summary>The referenced object, or its component of the parameter's type.</summary>
    Object,
    /// <summary>The value the control raised (a toggle's state, a slider's value, a field's text, a dropdown's index).</summary>
    EventValue,
}
