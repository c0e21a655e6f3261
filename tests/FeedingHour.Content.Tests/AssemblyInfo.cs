// The level sets the game's class-wide references (the game manager, the pause state, the
// content's developer switch), so tests that build it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
