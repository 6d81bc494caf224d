// The game keeps class-wide state (singletons, the stat tables' statics, the engine loop of the
// thread), so this assembly's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
