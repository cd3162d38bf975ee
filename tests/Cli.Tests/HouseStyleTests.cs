// The house style (.editorconfig at the root) kept by a tool instead of by reviewers: dotnet format finds no
// difference in layout, usings or names, and the test names, which no analyzer reads, are sentences with their
// words joined by underscores, so the summary and a failure read as what the test shows.
using System.Diagnostics;
using System.Text.RegularExpressions;
using Host.Tests.Boot;

namespace Cli.Tests;

public sealed partial class HouseStyleTests
{
    [Fact]
    public void The_code_keeps_the_house_style()
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = RepoRoot.Path };
        foreach (var a in new[] { "format", "Pelmora.slnx", "--verify-no-changes", "--no-restore", "-v", "q" }) start.ArgumentList.Add(a);
        var (exit, stdout, stderr) = ChildProcess.Run(start, seconds: 300);
        var differences = (stdout + stderr).Replace(RepoRoot.Path + "/", "").Split('\n').Where(l => l.Contains(": error ") || l.Contains(": warning ")).Take(40);
        Assert.True(exit == 0, "the code differs from the house style ('dotnet format Pelmora.slnx' mends layout and usings; names are yours to change):\n"
            + string.Join("\n", differences));
    }

    [GeneratedRegex(@"^\s*\[(Fact|Theory)\b[^\n]*\n(?:\s*(?:\[[^\n]*|//[^\n]*)\n)*\s*public\s+(?:async\s+)?(?:void|Task)\s+(\w+)\s*\(", RegexOptions.Multiline)]
    private static partial Regex TestMethod();

    [Fact]
    public void Test_names_are_sentences_with_underscores()
    {
        var offenders = new List<string>();
        char sep = Path.DirectorySeparatorChar;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot.Path, "tests"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{sep}bin{sep}") || file.Contains($"{sep}obj{sep}")) continue;
            foreach (Match m in TestMethod().Matches(File.ReadAllText(file)))
            {
                var name = m.Groups[2].Value;
                // One word needs no joining; several run together in PascalCase do.
                if (!name.Contains('_') && Regex.IsMatch(name, "[a-z0-9][A-Z]")) offenders.Add($"{Path.GetRelativePath(RepoRoot.Path, file)}: {name}");
            }
        }
        Assert.True(offenders.Count == 0, "test names in PascalCase (write them as Words_joined_by_underscores):\n" + string.Join("\n", offenders));
    }
}
