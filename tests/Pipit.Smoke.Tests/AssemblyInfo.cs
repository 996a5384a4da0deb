// Each smoke test runs the real program in a software-rendered window that takes more than a
// core; run them one at a time so that a smaller machine still keeps game time on pace.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
