// Most tests start the game as a child process with a data folder of its own: those classes are [Parallel]. The ones
// that run the engine, raylib or the log in this process run one at a time. Windowed runs are real time and mostly
// wait, headless runs are busy: six at a time fit an eight-core machine.
[assembly: TestFramework(PimoTestFramework.TYPE, PimoTestFramework.ASSEMBLY)]
[assembly: CollectionBehavior(MaxParallelThreads = 6)]
