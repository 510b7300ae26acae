// Each test starts its own server on a free port with its own root; they may run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
