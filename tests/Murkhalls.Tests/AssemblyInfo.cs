// The engine has one scene, one clock and one window per process: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
