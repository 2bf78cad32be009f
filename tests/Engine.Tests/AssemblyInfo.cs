// The runtime's static fronts point at one current runtime, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
