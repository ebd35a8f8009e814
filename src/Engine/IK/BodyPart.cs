namespace Engine.IK;

/// <summary>What a limb chain moves; the game treats the parts differently (how far a foot may be dragged, for instance).</summary>
public enum BodyPart
{
    Foot = 0,
    Arm = 1,
    Head = 2,
    Hips = 3,
}
