// The engine, the Lua host and the host's paths are process-wide, so this project's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
