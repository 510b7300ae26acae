// The SDK's facades are static and the engine is reached through Engine.Current: the suites of
// this assembly run one at a time, each test from a fresh SDK state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
