// The SDK's facades are static, and the engine the game runs on is reached through
// Engine.Current: tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
