// The window sizes the hall is checked at, headless and in the real window: the common 16:9, a wide and
// short one, two tall ones, and the smallest the window allows.
namespace Host.Tests.Boot;

public static class WindowSizes
{
    public static readonly TheoryData<int, int> Checked = new() { { 1280, 720 }, { 1800, 700 }, { 1000, 800 }, { 900, 900 }, { 800, 450 } };
}
