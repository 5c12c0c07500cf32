using Xunit;

// Tests share process-wide game state (TestWorld resets it), so they must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
