namespace Brekko.Engine.UI;

/// <summary>A piece of text drawn in one style; a label's text becomes a list of these.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold);
