// The packer and the dev servers use the process-wide engine run and settings, so these tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
