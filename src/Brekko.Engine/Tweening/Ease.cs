namespace Brekko.Engine.Tweening;

/// <summary>Shapes of progress over a tween's duration: "In" starts slow, "Out" ends slow, "InOut" does both.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    /// <summary>Pulls back below the start before moving off.</summary>
    InBack, OutBack, InOutBack,
    /// <summary>Springs around the end with decaying swings.</summary>
    InElastic, OutElastic, InOutElastic,
    /// <summary>Bounces on the end like a dropped ball.</summary>
    InBounce, OutBounce, InOutBounce,
}
