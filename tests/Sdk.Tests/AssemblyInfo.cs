// The SDK's facades hold static state: its tests run one at a time, each from a fresh state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
