// The main-thread hand-over is one per process: the tests run one at a time so each pumps its own.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
