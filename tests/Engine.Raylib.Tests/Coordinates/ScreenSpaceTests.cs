/*
 * Checks both directions of the flip between y counted from the bottom and from the top: x stays,
 * and 200 becomes 720 - 200 = 520.
 */
using Engine.Raylib.Coordinates;

namespace Engine.Raylib.Tests.Coordinates;

public sealed class ScreenSpaceTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 720f)]
    [InlineData(100f, 720f, 100f, 0f)]
    [InlineData(640f, 200f, 640f, 520f)]
    public void Engine_positions_from_the_bottom_become_raylib_positions_from_the_top_and_back(float x, float y, float raylibX, float raylibY)
    {
        var raylib = ScreenSpace.ToRaylib(new Vec2(x, y), 720);

        Assert.Equal(new Vec2(raylibX, raylibY), raylib);
        Assert.Equal(new Vec2(x, y), ScreenSpace.ToEngine(raylib, 720));
    }
}
