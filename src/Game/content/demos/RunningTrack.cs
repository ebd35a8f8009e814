namespace Game.Content.Demos;

/// <summary>
/// A track on the ground of two straights along Z joined by half circles, around <see cref="Centre"/>.
/// Distance 0 is the near end of the straight on the low-X side, run toward +Z; the track goes on
/// round the far bend, back down the other straight and round the near bend.
/// </summary>
public readonly record struct RunningTrack
{
    public RunningTrack(Vec3 centre, float halfStraight, float radius)
    {
        if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z))
            throw new ArgumentOutOfRangeException(nameof(centre), centre, "A track's centre must be a finite point.");
        if (!(halfStraight >= 0f) || !float.IsFinite(halfStraight))
            throw new ArgumentOutOfRangeException(nameof(halfStraight), halfStraight, "A track's straights are 0 or more metres long.");
        if (!(radius > 0f) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A track's bends need a positive radius.");
        (Centre, HalfStraight, Radius) = (centre, halfStraight, radius);
    }

    public Vec3 Centre { get; }

    /// <summary>Half the length of each straight.</summary>
    public float HalfStraight { get; }

    public float Radius { get; }

    public float Length => 4f * HalfStraight + 2f * MathF.PI * Radius;

    /// <summary>The point <paramref name="distance"/> along the track (any distance: laps repeat) and the unit direction of travel there.</summary>
    public (Vec3 Point, Vec3 Direction) At(float distance)
    {
        var straight = 2f * HalfStraight;
        var bend = MathF.PI * Radius;
        var d = distance - MathF.Floor(distance / Length) * Length;
        if (d < straight) return (Centre + new Vec3(-Radius, 0f, d - HalfStraight), Vec3.UnitZ);
        d -= straight;
        if (d < bend) return Bend(HalfStraight, MathF.PI - d / Radius);
        d -= bend;
        if (d < straight) return (Centre + new Vec3(Radius, 0f, HalfStraight - d), -Vec3.UnitZ);
        d -= straight;
        return Bend(-HalfStraight, -MathF.Min(d, bend) / Radius);
    }

    /// <summary>A point of the half circle about the straights' end at <paramref name="endZ"/>, run with the angle falling.</summary>
    private (Vec3, Vec3) Bend(float endZ, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return (Centre + new Vec3(Radius * cos, 0f, endZ + Radius * sin), new Vec3(sin, 0f, -cos));
    }
}
