// The game keeps class-wide state, so its tests never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
