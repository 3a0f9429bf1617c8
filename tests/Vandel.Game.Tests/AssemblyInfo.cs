// Game code keeps its state in statics and static events, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
