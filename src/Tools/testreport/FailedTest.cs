// One failed test of a run, as its .trx file recorded it.
namespace Pelmora.Tools.TestReport;

/// <summary>One failed test: its full name, its message and its stack trace as the runner recorded them.</summary>
public sealed record FailedTest(string Name, string Message, string StackTrace);
