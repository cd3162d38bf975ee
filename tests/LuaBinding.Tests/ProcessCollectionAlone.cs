namespace LuaBinding.Tests;

// The shim's list of collected handles is the process's: a state running on another test's thread may take some of
// a test's handles while it counts them, handing them over only at its next call. Tests that count releases run
// alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessCollectionAlone
{
    public const string Name = "collected handles alone";
}
