// The engine has one world per process (objects, frame loop, time); tests that make objects or players must not
// run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
