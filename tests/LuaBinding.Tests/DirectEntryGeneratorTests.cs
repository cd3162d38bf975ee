// The generator writes an entry for every member a [LuaDirect] mark names that the stubs can carry, and makes
// every other one a build error that names the member and why, so no listed member silently stays slow.
using LuaBinding.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LuaBinding.Tests;

/// <summary>
/// Runs WrapperGenerator in memory over a small source text with one [LuaDirect] mark and looks at
/// what it reports and writes. Generate builds the source for one member name, compiles it against
/// the running platform's assemblies and returns the generator's errors and whether it wrote the
/// entries file. One theory feeds it members that must get an entry, the other members that must be
/// refused with a stated reason.
/// </summary>
public class DirectEntryGeneratorTests
{
    /// <summary>
    /// Each member stands for one case, so changing a signature here changes what a row proves:
    /// Join fails by its parameter, Name by its result, Overloaded by having two forms.
    /// </summary>
    private const string Target = """
        using LuaBinding;
        public struct Pair { public float x, y; }
        public class Target
        {
            public double Speed { get; set; }
            public Pair Where { get; set; }
            public string Text { get; set; } = "";
            public void Push(Pair p, bool twice = false) { }
            public void Overloaded(int a) { }
            public void Overloaded(double a) { }
            public static string Join(string a) => a;
            public static Target Make() => new();
            public static Target Follow(Target leader, Pair at) => leader;
            public static string Name() => "";
        }
        """;

    private static (IReadOnlyList<Diagnostic> errors, bool wroteEntries) Generate(string member)
    {
        var source = Target + $$"""
            [LuaWrappers]
            [LuaDirect(typeof(Target), "{{member}}")]
            internal static class List { internal static readonly System.Type[] Types = [typeof(Pair), typeof(Target)]; }
            """;
        // The platform list lets the probe source resolve System types; the appended assembly is
        // the one that declares the marks.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(LuaDirectAttribute).Assembly.Location).Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("probe", [CSharpSyntaxTree.ParseText(source)], references, new(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        var run = CSharpGeneratorDriver.Create(new WrapperGenerator()).RunGenerators(compilation).GetRunResult();
        // These diagnostics come from the generator alone. The entries file is known by the end of
        // its path.
        return (run.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).ToList(), run.GeneratedTrees.Any(t => t.FilePath.EndsWith("LuaDirect.Entries.g.cs", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Speed")]
    [InlineData("Where")]
    [InlineData("Push")]
    [InlineData("Make")]
    [InlineData("Follow")]
    public void A_member_of_numbers_flags_value_types_and_host_objects_gets_an_entry(string member)
    {
        var (errors, wroteEntries) = Generate(member);
        // Both checks are needed: a mark the generator passed over in silence would also give no
        // errors.
        Assert.Empty(errors);
        Assert.True(wroteEntries);
    }

    [Theory]
    [InlineData("Overloaded", "overloaded, or not a property or method")]
    [InlineData("Text", "its type is not a number, flag or value type")]
    [InlineData("Join", "a parameter that is not a number, flag, value type or host object")]
    [InlineData("Name", "its result is not a number, flag, value type or host object")]
    [InlineData("Missing", "no public member of that name")]
    public void A_member_the_stubs_cannot_carry_is_a_build_error_naming_it(string member, string why)
    {
        // Exactly one error is allowed, so a member must not be reported twice or for two reasons.
        var error = Assert.Single(Generate(member).errors);
        Assert.Equal("PLMLUA001", error.Id);
        Assert.Equal($"Target.{member} cannot be called through the FFI: {why}", error.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }
}
