using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Fades, locks or lets raycasts through a whole UI subtree: the alphas of nested groups multiply, and
/// interaction and raycasts need every group above to allow them (up to one that ignores its parents).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "An alpha is a number in 0 … 1.");
    }

    /// <summary>When off, buttons below do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When off, raycasts pass through everything below.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => Change(ref _blocksRaycasts, value);
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set => Change(ref _ignoreParentGroups, value);
    }

    /// <summary>What the groups on <paramref name="transform"/> and above it allow.</summary>
    internal static GroupState Resolve(Transform? transform)
    {
        if (transform is null) return GroupState.Open;
        var group = transform.GameObject.GetComponent<CanvasGroup>();
        if (group is { Enabled: true, IgnoreParentGroups: true }) return group.ApplyTo(GroupState.Open);
        var above = Resolve(transform.Parent);
        return group is { Enabled: true } ? group.ApplyTo(above) : above;
    }

    // What raycasts may hit changes with these: the last raycast's answer holds only while they stand.
    private static void Change(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        SceneChanges.Bump();
    }

    internal GroupState ApplyTo(GroupState above) => IgnoreParentGroups
        ? new GroupState(_alpha, Interactable, BlocksRaycasts)
        : new GroupState(above.Alpha * _alpha, above.Interactable && Interactable, above.BlocksRaycasts && BlocksRaycasts);
}
