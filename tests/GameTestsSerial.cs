// The game's managers keep their live instance in static fields, as the game reaches them
// that way; two scenes loading at once in one process would take each other's instances.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
