// The engine, the Lua host and the host's paths are process-wide, so this project's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// The boot tests start whole hosts, each with its own Lua state and fixed registrations; they run after the
// tests that share one long-lived Lua host, whose process-wide trampoline pool must not be used up first.
[assembly: TestCollectionOrderer("Host.Tests.BootTestsLast", "Pelmora.Host.Tests")]

namespace Host.Tests
{
    using Xunit.Abstractions;

    public sealed class BootTestsLast : ITestCollectionOrderer
    {
        public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
            testCollections.OrderBy(c => c.DisplayName.Contains("Host.Tests.Boot.") ? 1 : 0).ThenBy(c => c.DisplayName, StringComparer.Ordinal);
    }
}
