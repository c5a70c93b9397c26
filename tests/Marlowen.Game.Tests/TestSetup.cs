// Each test's game lives in the session of its own runtime, so test classes run side by side like the other suites.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
