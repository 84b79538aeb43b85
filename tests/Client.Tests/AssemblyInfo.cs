// The engine keeps its scene, time and log as process-wide state, as a game engine does;
// tests that touch it must not run at the same time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
