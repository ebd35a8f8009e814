/*
 * Builds the scene objects the camera tests share and compares positions and rotations with a
 * tolerance, since blending and damping leave rounding errors.
 */
using Engine.Cameras;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Cameras;

/// <summary>Builders for camera tests: a main camera with a brain, and rigs at chosen poses.</summary>
internal static class CameraRig
{
    public static CameraBrain MainCamera(float blendTime, BlendEase ease = BlendEase.Linear)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        var brain = go.AddComponent<CameraBrain>();
        brain.DefaultBlend.Time = blendTime;
        brain.DefaultBlend.Ease = ease;
        return brain;
    }

    public static VirtualCamera Rig(string name, Vec3 position, float yawDegrees = 0f, float fieldOfView = 60f, bool active = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vec3(0f, yawDegrees, 0f);
        var rig = go.AddComponent<VirtualCamera>();
        rig.FieldOfView = fieldOfView;
        go.SetActive(active);
        return rig;
    }

    /// <summary>
    /// The comparison is strict and a NaN distance fails it, so an undefined position cannot pass.
    /// </summary>
    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute dot product, which
    /// is 1 for equal unit quaternions. The tolerance is on that product, not on an angle: 1e-4
    /// allows about 1.6 degrees.
    /// </summary>
    public static void Near(Quat expected, Quat actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 1f - tolerance, $"expected {expected}, got {actual}");
}
