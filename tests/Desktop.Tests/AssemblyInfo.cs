// The smoke tests start the real game, several of them under a virtual display; one at a time
// keeps a software renderer from starving them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
