// What a test run left in its results folder: the .trx file each test project wrote, read into the counts, the
// failed tests with their reasons and the run-level errors (a test host that crashed or hung). Reading the
// files, not the console, is what lets a quiet run still say why a test failed.
using System.Xml.Linq;

namespace Pelmora.Tools.TestReport;

public sealed class TestRunResults
{
    private static readonly XNamespace s_trx = "http://microsoft.com/schemas/VisualStudio/TeamTest/2010";

    public int Passed { get; private set; }
    public int Failed { get; private set; }
    public int Skipped { get; private set; }
    /// <summary>Number of .trx files read.</summary>
    public int Files { get; private set; }
    public List<FailedTest> Failures { get; } = [];
    /// <summary>Run-level errors: a test host that crashed, a hang that was dumped, a run aborted.</summary>
    public List<string> RunErrors { get; } = [];
    /// <summary>Every test by name with its outcome ("Passed", "Failed", "NotExecuted"), in the order of the files.</summary>
    public List<(string Name, string Outcome)> Outcomes { get; } = [];

    /// <summary>Reads every .trx file of <paramref name="folder"/>; one that cannot be read is a run error naming it.</summary>
    public static TestRunResults Read(string folder)
    {
        var results = new TestRunResults();
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.trx").Order(StringComparer.Ordinal) : Enumerable.Empty<string>();
        foreach (string file in files)
        {
            try { results.Add(XDocument.Load(file)); }
            catch (Exception e) when (e is System.Xml.XmlException or IOException or UnauthorizedAccessException)
            {
                results.RunErrors.Add($"{file} cannot be read: {e.Message}");
            }
        }
        return results;
    }

    private void Add(XDocument trx)
    {
        Files++;
        var counters = trx.Descendants(s_trx + "Counters").FirstOrDefault();
        Passed += Count(counters, "passed");
        Failed += Count(counters, "failed");
        Skipped += Count(counters, "notExecuted");
        foreach (var result in trx.Descendants(s_trx + "UnitTestResult"))
        {
            string name = (string?)result.Attribute("testName") ?? "(unnamed test)";
            string outcome = (string?)result.Attribute("outcome") ?? "";
            Outcomes.Add((name, outcome));
            if (outcome != "Failed") continue;
            var error = result.Descendants(s_trx + "ErrorInfo").FirstOrDefault();
            Failures.Add(new FailedTest(name, (string?)error?.Element(s_trx + "Message") ?? "", (string?)error?.Element(s_trx + "StackTrace") ?? ""));
        }
        // xunit's adapter copies its own console lines ("[xUnit.net 00:00:00.50] T [FAIL]") in as errors; the failures
        // they echo are reported above, with their reasons.
        foreach (var info in trx.Descendants(s_trx + "RunInfo").Where(i => (string?)i.Attribute("outcome") == "Error"))
        {
            string text = ((string?)info.Element(s_trx + "Text") ?? "").Trim();
            if (!text.StartsWith("[xUnit.net", StringComparison.Ordinal)) RunErrors.Add(text);
        }
    }

    private static int Count(XElement? counters, string name) => int.TryParse((string?)counters?.Attribute(name), out int n) ? n : 0;
}
