using Engine.Scene;

namespace Engine.Tests;

/// <summary>A behaviour that writes every callback it receives into one shared log as "object:Callback".</summary>
public class CallRecorder : Behaviour
{
    public static List<string> Calls { get; } = [];

    private void Record(string callback) => Calls.Add($"{Name}:{callback}");

    protected internal override void Awake() => Record("Awake");

    protected internal override void OnEnable() => Record("OnEnable");

    protected internal override void Start() => Record("Start");

    protected internal override void Update() => Record("Update");

    protected internal override void FixedUpdate() => Record("FixedUpdate");

    protected internal override void LateUpdate() => Record("LateUpdate");

    protected internal override void OnDisable() => Record("OnDisable");

    protected internal override void OnDestroy() => Record("OnDestroy");
}
