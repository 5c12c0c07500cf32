using Xunit;

// The one switch for the whole test assembly: tests share process-wide game state (TestWorld resets it),
// so none run side by side and no test class needs a collection of its own.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
