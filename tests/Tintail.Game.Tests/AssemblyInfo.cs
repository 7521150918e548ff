// Worlds share nothing, so the test classes run side by side, each class a collection of its own.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
