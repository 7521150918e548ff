// Sessions bind the game's class-wide singletons and the services' class-wide settings, so these
// tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
