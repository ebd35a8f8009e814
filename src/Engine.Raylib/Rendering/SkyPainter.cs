using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>Clears to the camera's background: a solid colour, or the sky blending up from the horizon.</summary>
internal static class SkyPainter
{
    /// <param name="scale">The share of the screen's pixels the picture is drawn at (the 3D view's render scale).</param>
    public static void Paint(Camera? camera, float scale = 1f)
    {
        if (camera is null)
        {
            Rl.ClearBackground(RaylibColor.From(Color.Black));
            return;
        }
        if (camera.Background == CameraBackground.SolidColor)
        {
            Rl.ClearBackground(RaylibColor.From(camera.BackgroundColor));
            return;
        }

        var sky = RenderSettings.Sky;
        Rl.ClearBackground(RaylibColor.From(sky.Horizon));
        var forward = camera.Transform.Forward;
        var level = new Vec3(forward.X, 0f, forward.Z);
        if (level.LengthSquared() < 1e-6f)
        {
            if (forward.Y > 0f) Rl.ClearBackground(RaylibColor.From(sky.Zenith));
            return;
        }

        // The horizon is where the level ray ahead lands on screen; above it the sky deepens with height.
        var horizon = camera.WorldToScreenPoint(camera.Transform.Position + Vec3.Normalize(level) * camera.FarClip);
        var horizonFromTop = Screen.Height - horizon.Y;
        if (horizonFromTop <= 0f) return;
        var top = camera.ScreenPointToRay(new Vec2(Screen.Width * 0.5f, Screen.Height)).Direction;
        var height = Math.Clamp(MathF.Asin(Math.Clamp(top.Y, -1f, 1f)) / (MathF.PI / 2f), 0f, 1f);
        var topColor = Color.Lerp(sky.Horizon, sky.Zenith, MathF.Sqrt(height));
        Rl.DrawRectangleGradientV(0, 0, (int)MathF.Ceiling(Screen.Width * scale), (int)MathF.Ceiling(horizonFromTop * scale), RaylibColor.From(topColor), RaylibColor.From(sky.Horizon));
    }
}
