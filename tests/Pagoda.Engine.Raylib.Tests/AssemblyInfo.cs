// Engine runs are process-wide and raylib has one window per process, so these tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
