// An engine run is process-wide (scene, input, services), so tests that step one run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
