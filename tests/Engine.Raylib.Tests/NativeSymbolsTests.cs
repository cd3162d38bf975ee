using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests;

// The GLFW entry points the input hooks need live in raylib's library without being exported; they are
// found in its symbol table, and a library without them says so instead of giving addresses.
public class NativeSymbolsTests
{
    private static readonly string[] s_glfw = ["glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback"];

    [Fact]
    public void Raylib_s_library_holds_the_GLFW_input_functions_it_does_not_export()
    {
        var raylib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        Assert.False(NativeLibrary.TryGetExport(raylib, "glfwSetKeyCallback", out _));
        var found = NativeSymbols.Find(NativeLibrary.GetExport(raylib, "InitWindow"), s_glfw, out string? problem);
        Assert.Null(problem);
        Assert.Equal(s_glfw.Order(), found.Keys.Order());
        Assert.All(found.Values, address => Assert.NotEqual(IntPtr.Zero, address));
    }

    [Fact]
    public void A_library_without_them_says_what_is_missing_and_gives_no_address()
    {
        var libc = NativeLibrary.Load("libc.so.6");
        var found = NativeSymbols.Find(NativeLibrary.GetExport(libc, "malloc"), s_glfw, out string? problem);
        Assert.Empty(found);
        Assert.NotNull(problem);
        Assert.Contains("libc", problem);
    }
}
