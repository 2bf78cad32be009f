// the engine's runtime, logger and the service stores are process-wide
[assembly: CollectionBehavior(DisableTestParallelization = true)]
