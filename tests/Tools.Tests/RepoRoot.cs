// The checkout the tests run from: publish builds it, and its content and scripts are read.
namespace Tools.Tests;

public static class RepoRoot
{
    public static string Path { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Pelmora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the checkout was not found above " + AppContext.BaseDirectory);
    }
}
