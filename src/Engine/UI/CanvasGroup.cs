using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Fades, locks or lets raycasts through a whole UI subtree: the alphas of nested groups multiply, and
/// interaction and raycasts need every group above to allow them (up to one that ignores its parents).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "An alpha is a number in 0 … 1.");
    }

    /// <summary>When off, buttons below do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When off, raycasts pass through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>What the groups on <paramref name="transform"/> and above it allow.</summary>
    internal static GroupState Resolve(Transform? transform)
    {
        if (transform is null) return GroupState.Open;
        var group = transform.GameObject.GetComponent<CanvasGroup>();
        if (group is { Enabled: true, IgnoreParentGroups: true }) return group.ApplyTo(GroupState.Open);
        var above = Resolve(transform.Parent);
        return group is { Enabled: true } ? group.ApplyTo(above) : above;
    }

    internal GroupState ApplyTo(GroupState above) => IgnoreParentGroups
        ? new GroupState(_alpha, Interactable, BlocksRaycasts)
        : new GroupState(above.Alpha * _alpha, above.Interactable && Interactable, above.BlocksRaycasts && BlocksRaycasts);
}
