namespace Brekko.Engine.Animation;

/// <summary>
/// How a layer combines with the layers below: override replaces the masked bones it keys (by its
/// weight); additive adds each keyed value's change from the clip's first frame.
/// </summary>
public enum LayerBlend { Override, Additive }
