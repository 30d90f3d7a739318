// Every engine owns its services and run-wide state, so test classes run side by side. The few
// tests that touch what a process has only one of (the collector, the console) share the
// "process-wide" collection, which runs on its own.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false, MaxParallelThreads = 0)]
