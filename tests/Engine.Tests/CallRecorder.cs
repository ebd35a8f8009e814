/*
 * Each overridden callback passes its own name to Record, which appends it to one static list, so
 * entries from several objects keep their order relative to each other. Nothing here empties
 * Calls, so a test must clear it before relying on its contents.
 */
using Engine.Scene;

namespace Engine.Tests;

/// <summary>A behaviour that writes every callback it receives into one shared log as "object:Callback".</summary>
public class CallRecorder : Behaviour
{
    public static List<string> Calls { get; } = [];

    private void Record(string callback) => Calls.Add($"{Name}:{callback}");

    protected override void Awake() => Record("Awake");

    protected override void OnEnable() => Record("OnEnable");

    protected override void Start() => Record("Start");

    protected override void Update() => Record("Update");

    protected override void FixedUpdate() => Record("FixedUpdate");

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void OnDisable() => Record("OnDisable");

    protected override void OnDestroy() => Record("OnDestroy");
}
