using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward. The main camera is the first enabled
/// camera tagged "MainCamera", else the first enabled camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _nearClip = 0.3f;
    private float _farClip = 1000f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value is > 0f and < 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view lies between 0 and 180 degrees.");
    }

    /// <summary>The nearest distance drawn; a positive number below <see cref="FarClip"/>, or the depth buffer has nothing to divide.</summary>
    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = value > 0f && value < _farClip ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"The near clip lies between 0 and the far clip ({_farClip}).");
    }

    /// <summary>The farthest distance drawn; a finite number above <see cref="NearClip"/>.</summary>
    public float FarClip
    {
        get => _farClip;
        set => _farClip = value > _nearClip && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"The far clip is a finite distance beyond the near clip ({_nearClip}).");
    }

    public CameraBackground Background { get; set; } = CameraBackground.Sky;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public static Camera? Main
    {
        get
        {
            // Asked every frame by the renderer, so it walks the objects instead of collecting a list.
            Camera? first = null;
            var objects = World.RequireCurrent().Objects;
            for (var i = 0; i < objects.Count; i++)
            {
                if (!objects[i].ActiveInHierarchy) continue;
                foreach (var component in objects[i].Components)
                {
                    if (component is not Camera { IsActiveAndEnabled: true } camera) continue;
                    if (camera.CompareTag(MainCameraTag)) return camera;
                    first ??= camera;
                }
            }
            return first;
        }
    }

    public float Aspect => (float)Screen.Width / Screen.Height;

    /// <summary>Pixels from the bottom-left corner in x and y, and the distance in front of the camera in z.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var local = Vec3.Transform(world - Transform.Position, Quat.Inverse(Transform.Rotation));
        var depth = local.Z;
        var halfHeight = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var safeDepth = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        var ndcX = local.X / (safeDepth * halfHeight * Aspect);
        var ndcY = local.Y / (safeDepth * halfHeight);
        return new Vec3((ndcX + 1f) * 0.5f * Screen.Width, (ndcY + 1f) * 0.5f * Screen.Height, depth);
    }

    /// <summary>The world point at screen position (x, y) and distance z in front of the camera.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var direction = LocalDirectionThrough(screen.X, screen.Y);
        return Transform.Position + Vec3.Transform(direction * screen.Z, Transform.Rotation);
    }

    /// <summary>The ray from the camera through a screen position, with a unit direction.</summary>
    public (Vec3 Origin, Vec3 Direction) ScreenPointToRay(Vec2 screen)
    {
        var direction = Vec3.Transform(Vec3.Normalize(LocalDirectionThrough(screen.X, screen.Y)), Transform.Rotation);
        return (Transform.Position, direction);
    }

    /// <summary>The camera-space direction through a pixel, scaled so that its depth is 1.</summary>
    private Vec3 LocalDirectionThrough(float x, float y)
    {
        var halfHeight = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var ndcX = x / Screen.Width * 2f - 1f;
        var ndcY = y / Screen.Height * 2f - 1f;
        return new Vec3(ndcX * halfHeight * Aspect, ndcY * halfHeight, 1f);
    }
}
