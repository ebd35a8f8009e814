using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A character's capsule as the physics library holds it. The library puts a static shape into its
/// broadphase tree with a box that fits it exactly, so a character walking a few centimetres a frame
/// would be taken out of the tree and put back at every move. While <see cref="Room"/> is set, the
/// shape reports a box grown by it: put into the tree then, the capsule stays inside the tree's box
/// for many moves, and the tree is told again only once it leaves it.
/// </summary>
internal sealed class CharacterShape(RigidBodyShape capsule, JVector offset) : TransformedShape(capsule, offset)
{
    /// <summary>How far beyond the capsule the box it reports reaches; zero but while it goes into the tree.</summary>
    public float Room { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        if (Room == 0f) return;
        box.Min -= new JVector(Room);
        box.Max += new JVector(Room);
    }
}
