namespace Tintail.Engine;

/// <summary>The easing curves of a tween, by the numbers level content stores them under.</summary>
public enum EaseType
{
    /// <summary>Quadratic: starts slowly and speeds up (t²).</summary>
    easeInQuad = 0,
    /// <summary>Quadratic: starts fast and slows into the end.</summary>
    easeOutQuad = 1,
    /// <summary>Quadratic: slow at both ends, fastest halfway.</summary>
    easeInOutQuad = 2,
    /// <summary>Cubic: starts slowly and speeds up (t³), more sharply than quadratic.</summary>
    easeInCubic = 3,
    /// <summary>Cubic: starts fast and slows into the end.</summary>
    easeOutCubic = 4,
    /// <summary>Cubic: slow at both ends, fastest halfway.</summary>
    easeInOutCubic = 5,
    /// <summary>Quartic (t⁴): a slow start and a steep finish.</summary>
    easeInQuart = 6,
    /// <summary>Quartic: a steep start that settles slowly.</summary>
    easeOutQuart = 7,
    /// <summary>Quartic: slow at both ends, steep in the middle.</summary>
    easeInOutQuart = 8,
    /// <summary>Quintic (t⁵): the slowest start of the power curves.</summary>
    easeInQuint = 9,
    /// <summary>Quintic: the steepest start of the power curves, settling slowly.</summary>
    easeOutQuint = 10,
    /// <summary>Quintic: slow at both ends, steepest in the middle.</summary>
    easeInOutQuint = 11,
    /// <summary>A quarter cosine: a gentle speed-up.</summary>
    easeInSine = 12,
    /// <summary>A quarter sine: a gentle slow-down.</summary>
    easeOutSine = 13,
    /// <summary>A half cosine: gentle at both ends.</summary>
    easeInOutSine = 14,
    /// <summary>Exponential (2 to the power 10(t - 1)): almost still, then a sharp rush to the end.</summary>
    easeInExpo = 15,
    /// <summary>Exponential: a sharp rush that creeps into the end.</summary>
    easeOutExpo = 16,
    /// <summary>Exponential on both halves: still at both ends, a sharp rush through the middle.</summary>
    easeInOutExpo = 17,
    /// <summary>A quarter circle: slow, then steepening to vertical at the end.</summary>
    easeInCirc = 18,
    /// <summary>A quarter circle: vertical at the start, flattening into the end.</summary>
    easeOutCirc = 19,
    /// <summary>Quarter circles on both halves: flat at both ends, steep in the middle.</summary>
    easeInOutCirc = 20,
    /// <summary>Constant speed; the default.</summary>
    linear = 21,
    /// <summary>A damped cosine: overshoots the end (by about 26 %), swings back and settles on it exactly at t = 1.</summary>
    spring = 22,
    /// <summary>Bounces that grow, then a final rise to the end (the mirror of <see cref="easeOutBounce"/>).</summary>
    easeInBounce = 23,
    /// <summary>Falls to the end and bounces on it, each bounce smaller.</summary>
    easeOutBounce = 24,
    /// <summary>Growing bounces over the first half, settling bounces over the second.</summary>
    easeInOutBounce = 25,
    /// <summary>Pulls back below the start (by about 10 %) before moving to the end.</summary>
    easeInBack = 26,
    /// <summary>Overshoots the end (by about 10 %) and comes back to it.</summary>
    easeOutBack = 27,
    /// <summary>Pulls back below the start, then overshoots the end, then settles.</summary>
    easeInOutBack = 28,
    /// <summary>A growing oscillation around the start that snaps to the end.</summary>
    easeInElastic = 29,
    /// <summary>Snaps past the end and oscillates around it, dying away.</summary>
    easeOutElastic = 30,
    /// <summary>A growing oscillation into the middle, then one dying away around the end.</summary>
    easeInOutElastic = 31,
    /// <summary>A kick out to about 0.9 of the change that wobbles and dies away, ending where it began (0 at t = 1, unlike every other curve).</summary>
    punch = 32,
}

/// <summary>What a tween does when it reaches its end.</summary>
public enum LoopType
{
    /// <summary>Play once and end.</summary>
    none = 0,

    /// <summary>Jump back to the start and play again, for as long as the object lives.</summary>
    loop = 1,

    /// <summary>Play forwards, then backwards along the same curve, in turn, for as long as the object lives.</summary>
    pingPong = 2,
}
