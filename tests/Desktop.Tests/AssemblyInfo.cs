// Most tests start the game as a child process with a data folder of its own, so test classes run side by side; the
// ones that run the engine in this process are in the InProcess collection, which runs alone. Windowed runs are real
// time and mostly wait, headless runs are busy: six at a time fit an eight-core machine.
[assembly: CollectionBehavior(MaxParallelThreads = 6)]
