// The report ./pelmora test ends with: each failed test's reason from the .trx files, then the summary line.
using Pelmora.Tools.TestReport;

namespace Tools.Tests.TestReport;

/// <summary>
/// Checks the test report by writing small .trx files into a temporary folder, reading them back
/// with TestRunResults and comparing the printed text and the failure count. WriteTrx and Failed
/// build the input, and Report runs the reading, writing and counting in one go, so a test must
/// write its files before calling it. The cases cover failure details, long messages, content
/// scripts and runs that broke without a failed test.
/// </summary>
public sealed class TestReportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with an empty folder
    /// of its own, and Dispose removes it with its files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("pelmora-report-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The counters are written as given and need not match the result entries, so a test can claim
    /// three passed tests without listing them. Results and runInfos go in as raw XML; callers must
    /// escape their text.
    /// </summary>
    private void WriteTrx(string name, int passed, int failed, string results, string runInfos = "")
    {
        File.WriteAllText(Path.Combine(_folder, name), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <TestRun xmlns="http://microsoft.com/schemas/VisualStudio/TeamTest/2010">
              <Results>{results}</Results>
              <ResultSummary outcome="Failed">
                <Counters total="{passed + failed}" executed="{passed + failed}" passed="{passed}" failed="{failed}" notExecuted="0" />
                <RunInfos>{runInfos}</RunInfos>
              </ResultSummary>
            </TestRun>
            """);
    }

    /// <summary>
    /// Name, message and stack are inserted unescaped, so a quote in a name has to be written as
    /// &amp;quot; and a &lt; in a message would break the file.
    /// </summary>
    private static string Failed(string name, string message, string stack) => $"""
        <UnitTestResult testName="{name}" outcome="Failed">
          <Output><ErrorInfo><Message>{message}</Message><StackTrace>{stack}</StackTrace></ErrorInfo></Output>
        </UnitTestResult>
        """;

    /// <summary>
    /// Status stands for the test runner's exit code. The text and the count come from the same
    /// results and status, which lets a test check that the two agree.
    /// </summary>
    private (string Output, int Failures) Report(int status)
    {
        var results = TestRunResults.Read(_folder);
        var output = new StringWriter();
        TestReportCommand.Write(results, status, _folder, output);
        return (output.ToString(), TestReportCommand.Failures(results, status));
    }

    [Fact]
    public void A_failed_test_is_printed_with_its_message_and_first_frames_before_the_summary()
    {
        // Seven frames: one from xUnit, five from the test and one from reflection. The report
        // should skip the xUnit frame and stop after Frame4, so Frame5 and the reflection frame do
        // not appear.
        string stack = string.Join("\n", Enumerable.Range(1, 5).Select(i => $"   at Frame{i}() in /x/T.cs:line {i}")
            .Prepend("   at Xunit.Assert.Equal[T](T expected, T actual)").Append("   at System.Reflection.MethodBaseInvoker.InterpretedInvoke_Method(Object obj, IntPtr* args)"));
        WriteTrx("a.trx", 3, 1, Failed("Host.Tests.Boot.Dice.Rolls_a_six", "Assert.Equal() Failure\nExpected: 6\nActual:   5", stack));
        // A second file shows that counts are added up: 3 + 2 gives 5 passed. Its error entry only
        // repeats the [FAIL] line of a test already reported, so it must add neither a line nor a
        // failure.
        WriteTrx("b.trx", 2, 0, """<UnitTestResult testName="Net.Tests.Fine" outcome="Passed" />""",
            """<RunInfo outcome="Error"><Text>[xUnit.net 00:00:00.50]     Host.Tests.Boot.Dice.Rolls_a_six [FAIL]</Text></RunInfo>""");

        var (output, failures) = Report(status: 1);

        var lines = output.TrimEnd('\n').Split('\n');
        Assert.Equal(
        [
            "FAILED Host.Tests.Boot.Dice.Rolls_a_six",
            "    Assert.Equal() Failure", "    Expected: 6", "    Actual:   5",
            "  at Frame1() in /x/T.cs:line 1", "  at Frame2() in /x/T.cs:line 2", "  at Frame3() in /x/T.cs:line 3", "  at Frame4() in /x/T.cs:line 4",
            "5 passed, 1 failed",
        ], lines);
        Assert.Equal(1, failures);
    }

    [Fact]
    public void A_long_message_is_cut_and_says_where_the_rest_is()
    {
        WriteTrx("a.trx", 0, 1, Failed("T.Long", string.Join("\n", Enumerable.Range(1, 40).Select(i => "log line " + i)), ""));
        var (output, _) = Report(status: 1);
        Assert.Contains("    log line 15\n", output);
        Assert.DoesNotContain("log line 16\n", output);
        Assert.Contains($"    ... 25 more lines in the .trx file in {_folder}\n", output);
    }

    [Fact]
    public void The_content_test_scripts_are_listed_by_name_with_their_outcomes()
    {
        // Two entries passed but the counter says one, and the summary expects one, so the totals
        // come from the counters. Host.Tests.Other is not a content script and must stay out of
        // the list.
        WriteTrx("a.trx", 1, 1, """
            <UnitTestResult testName="content test(script: &quot;games/dice/tests/flow.lua&quot;)" outcome="Passed" />
            <UnitTestResult testName="Host.Tests.Other" outcome="Passed" />
            """ + Failed("content test(script: &quot;games/cards/tests/deal.lua&quot;)", "games/cards/tests/deal.lua failed (exit 1)", ""));
        var (output, _) = Report(status: 1);
        // The file has dice before cards, while the list puts cards first, so the order is not
        // simply that of the file.
        Assert.EndsWith("content tests:\n  FAILED  games/cards/tests/deal.lua\n  passed  games/dice/tests/flow.lua\n1 passed, 1 failed\n", output.Replace("\r", ""));
        Assert.StartsWith("FAILED content test(script: \"games/cards/tests/deal.lua\")\n", output);
    }

    [Theory]
    // A runner that failed without a failed test (a crashed test host) and a run that left no results are failures.
    [InlineData(true, 1, "RUN ERROR The active test run was aborted. Reason: Test host process crashed", "4 passed, 1 failed")]
    [InlineData(true, 0, null, "4 passed, 0 failed")]
    [InlineData(false, 1, "RUN ERROR no test results in", "0 passed, 1 failed")]
    public void The_summary_never_calls_a_broken_run_clean(bool withResults, int status, string? error, string summary)
    {
        // Without results the folder stays empty. With them the counters say 4 passed and 0
        // failed, so the one failure expected for status 1 can only come from the broken run.
        if (withResults)
            WriteTrx("a.trx", 4, 0, "", status == 0 ? "" : """<RunInfo outcome="Error"><Text>The active test run was aborted. Reason: Test host process crashed</Text></RunInfo>""");
        var (output, failures) = Report(status);
        if (error != null) Assert.Contains(error, output);
        Assert.Equal(summary, output.TrimEnd('\n').Split('\n')[^1]);
        // The space before the 0 matters: without it a summary ending in "10 failed" would also
        // count as clean.
        Assert.Equal(summary.EndsWith(" 0 failed") ? 0 : 1, failures);
    }
}
