// Engine runs are process-wide (one main thread, one scene graph), so these tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
