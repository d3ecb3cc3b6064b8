namespace Brekko.Engine.Animation;

/// <summary>Kinds of animator parameters. A trigger stays set until a transition that tests it fires.</summary>
public enum AnimatorParameterType { Float, Int, Bool, Trigger }
