namespace Game.Autoplay;

/// <summary>How the scripted player means a level to end.</summary>
public enum AutoplayGoal
{
    /// <summary>Dodge every ball, then knock the whole squad over.</summary>
    Win,

    /// <summary>Leave the markers alone until the countdown runs out.</summary>
    Timeout,

    /// <summary>Clear every line, then bend a limb back into a ball's way while the balls fly on.</summary>
    Hit,

    /// <summary>Dodge, then steer the thrown ball into the ground.</summary>
    Ground,
}
