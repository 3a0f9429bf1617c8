// The game keeps its state in statics and static events, so these runs go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
