// Each test here runs the real client and servers, some killing processes at chosen moments: run side by side
// they starve each other's timing, so they run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
