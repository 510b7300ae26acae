// The SDK's facades hold static state: these tests run one at a time, each launch from a fresh state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
