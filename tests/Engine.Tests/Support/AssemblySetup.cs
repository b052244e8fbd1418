using Xunit;

// The log, the content root and the user folders are process-wide; tests that set them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
