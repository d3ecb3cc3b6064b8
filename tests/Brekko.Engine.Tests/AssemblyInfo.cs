// The engine keeps its state in statics (one copy per load context), so tests of one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
