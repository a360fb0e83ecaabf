// The tests start real processes and servers and share the process-wide build settings.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
