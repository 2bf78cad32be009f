// Every game runs on a runtime of its own and the current runtime follows the flow of execution,
// so test classes run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
