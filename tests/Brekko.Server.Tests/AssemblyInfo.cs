// Each test starts its own server processes; running them one at a time keeps the machine's ports and disk calm.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
