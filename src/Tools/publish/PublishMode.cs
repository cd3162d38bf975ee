// How the published program is compiled: ready-to-run (our assemblies compiled ahead of time, so a start
// does not wait for the JIT) and trimmed (the framework's unused code removed; our assemblies and the NuGet
// libraries stay whole, since the binding reaches their classes by reflection).
namespace Pelmora.Tools.Publish;

public sealed record PublishMode(bool ReadyToRun, bool Trimmed)
{
    /// <summary>What ./pelmora publish ships: ready-to-run, not trimmed (see src/Tools/README.md for the figures).</summary>
    public static readonly PublishMode Shipped = new(ReadyToRun: true, Trimmed: false);

    public override string ToString() => (ReadyToRun, Trimmed) switch
    {
        (false, false) => "plain",
        (true, false) => "ready-to-run",
        (false, true) => "trimmed",
        (true, true) => "trimmed, ready-to-run",
    };
}
