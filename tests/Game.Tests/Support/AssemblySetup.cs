using Xunit;

// The game keeps single instances (controller, providers); tests reset them and must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
