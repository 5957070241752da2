// The engine keeps one running world, one clock and one preference store per process, as a game
// engine does; tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
