// The test-report verb: test-report DIR [--status N]. Prints what a test run left in DIR (its .trx files): each
// failed test with its message and the first frames of its stack, the run-level errors, the content's own test
// scripts by name with their outcomes (the suite's tests named "content test", one per script), then the one line
// "N passed, N failed" (", N skipped" when some were). The exit code of dotnet test comes in as --status: a run
// that failed without a failed test (a crash, no results at all) counts as one failure, never as a clean run.
using System.Text.RegularExpressions;

namespace Pelmora.Tools.TestReport;

public static class TestReportCommand
{
    private const string Usage = "usage: test-report DIR [--status N]\n" +
        "  the failed tests of the .trx files in DIR with their reasons, and the line \"N passed, N failed\"\n" +
        "  --status N   the test runner's exit code: a failing run without a failed test counts as one failure";
    private const int MessageLines = 15, StackFrames = 4;
    private static readonly Regex s_contentTest = new(@"^content test\(script: ""(.*)""\)$");

    /// <summary>Runs the verb; 0 when nothing failed, 1 when something did, 2 for bad arguments.</summary>
    public static int Run(string[] args)
    {
        string? folder = null;
        int status = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                case "--status" when i + 1 < args.Length && int.TryParse(args[i + 1], out status): i++; break;
                default:
                    if (args[i].StartsWith('-') || folder != null) { Console.Error.WriteLine($"test-report: unknown or incomplete option {args[i]}\n{Usage}"); return 2; }
                    folder = args[i];
                    break;
            }
        }
        if (folder == null) { Console.Error.WriteLine("test-report: name the results folder\n" + Usage); return 2; }
        var results = TestRunResults.Read(folder);
        Write(results, status, folder, Console.Out);
        return Failures(results, status) == 0 ? 0 : 1;
    }

    /// <summary>The failures the run counts: the failed tests, and one for a runner that failed or wrote nothing without one.</summary>
    public static int Failures(TestRunResults results, int status) =>
        results.Failed + (results.Files == 0 || status != 0 && results.Failed == 0 ? 1 : 0);

    /// <summary>The report: failures, run errors, and the summary line last.</summary>
    public static void Write(TestRunResults results, int status, string folder, TextWriter output)
    {
        foreach (var failure in results.Failures)
        {
            output.WriteLine($"FAILED {failure.Name}");
            var message = Lines(failure.Message);
            foreach (string line in message.Take(MessageLines)) output.WriteLine("    " + line);
            if (message.Length > MessageLines) output.WriteLine($"    ... {message.Length - MessageLines} more lines in the .trx file in {folder}");
            // The test's own frames: the ones the runtime and xunit add below them say nothing about the failure.
            var frames = Lines(failure.StackTrace).Select(f => f.TrimStart()).Where(f => !f.StartsWith("at System.", StringComparison.Ordinal) && !f.StartsWith("at Xunit.", StringComparison.Ordinal));
            foreach (string frame in frames.Take(StackFrames)) output.WriteLine("  " + frame);
        }
        foreach (string error in results.RunErrors) output.WriteLine("RUN ERROR " + error);
        var scripts = results.Outcomes.Select(o => (Match: s_contentTest.Match(o.Name), o.Outcome)).Where(o => o.Match.Success).ToList();
        if (scripts.Count > 0) output.WriteLine("content tests:");
        foreach (var (match, outcome) in scripts.OrderBy(s => s.Match.Groups[1].Value, StringComparer.Ordinal))
            output.WriteLine($"  {(outcome switch { "Passed" => "passed ", "Failed" => "FAILED ", _ => "skipped" })} {match.Groups[1].Value}");
        if (results.Files == 0) output.WriteLine($"RUN ERROR no test results in {folder}: the test runner did not get to run");
        else if (status != 0 && results.Failed == 0) output.WriteLine($"RUN ERROR the test runner failed (exit code {status}) without a failed test");
        int failed = Failures(results, status);
        output.WriteLine(results.Skipped > 0 ? $"{results.Passed} passed, {failed} failed, {results.Skipped} skipped" : $"{results.Passed} passed, {failed} failed");
    }

    private static string[] Lines(string text)
    {
        string trimmed = text.Replace("\r", "").TrimEnd('\n');
        return trimmed.Length == 0 ? [] : trimmed.Split('\n');
    }
}
