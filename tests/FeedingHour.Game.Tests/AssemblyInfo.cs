// The game keeps class-wide references (the pause state, the game manager) as the level expects,
// so tests that build levels must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
