namespace Brekko.Engine.Documents;

/// <summary>What a document describes: a scene (a list of root objects) or a template (one object).</summary>
public enum DocumentKind { Scene, Template }
