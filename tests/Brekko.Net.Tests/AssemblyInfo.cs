// Engine scene state and the client list the frame loop services are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
