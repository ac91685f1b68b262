// Each window test starts its own virtual screen; one at a time keeps them from racing for a display.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
