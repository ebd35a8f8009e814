/*
 * Checks that the address of one function exported by the native raylib library is enough to look
 * up others there by name.
 */
using Engine.Raylib.Window;

namespace Engine.Raylib.Tests.Window;

public sealed class ElfSymbolsTests
{
    [Theory]
    [InlineData("glfwSetMouseButtonCallback", true)]
    [InlineData("InitWindow", true)]
    [InlineData("noSuchFunctionAnywhere", false)]
    public void The_windowing_library_hidden_inside_raylib_is_found_by_name_and_nothing_else_is(string name, bool found)
    {
        var anchor = ElfSymbols.Export(typeof(Raylib_cs.Raylib).Assembly, "raylib", "InitWindow");

        var address = ElfSymbols.Find(anchor, "InitWindow", name);

        Assert.NotEqual(0, anchor);
        Assert.Equal(found, address != 0);
        // Looking up the anchor's own name must lead back to the address it started from.
        if (name == "InitWindow") Assert.Equal(anchor, address);
    }
}
