// Each smoke test starts its own program; SmokeRunner limits how many windows run at once.
[assembly: CollectionBehavior(DisableTestParallelization = false, MaxParallelThreads = 4)]
