using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

/// <summary>Writes physics callbacks and the frame callbacks around them into one shared log.</summary>
public sealed class ContactLog : Behaviour
{
    public static List<string> Entries { get; } = [];

    public static List<Collision> Collisions { get; } = [];

    /// <summary>Called from <c>FixedUpdate</c> before the entry is written, to move things for the coming step.</summary>
    public Action? OnFixedUpdate { get; set; }

    public bool LogsFrames { get; set; }

    /// <summary>Called from <c>OnCollisionEnter</c> after the entry is written.</summary>
    public Action? OnCollision { get; set; }

    protected override void FixedUpdate()
    {
        OnFixedUpdate?.Invoke();
        if (LogsFrames) Entries.Add($"FixedUpdate {GameObject.World.Time.FixedStepCount}");
    }

    protected override void Update()
    {
        if (LogsFrames) Entries.Add("Update");
    }

    protected override void OnTriggerEnter(Collider other) => Entries.Add($"{Name} trigger {other.Name}");

    protected override void OnCollisionEnter(Collision collision)
    {
        Entries.Add($"{Name} collision {collision.Collider.Name}");
        Collisions.Add(new Collision().Set(collision.Collider, collision.Point, collision.Normal, collision.RelativeVelocity));
        OnCollision?.Invoke();
    }
}
