// The game keeps process-wide fields (chosen level, selection flags, last paint point), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
