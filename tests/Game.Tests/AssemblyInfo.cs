// Nearly every test plays the game in this process: the runtime is the process's current one, and the profile
// (MainModel), the hubs' static events, the service slots and the log are shared, so those tests run one at a time.
// Classes of plain rules (catalogue parsing, the daily calendar, the zoom stack) are [Parallel].
[assembly: TestFramework(PimoTestFramework.TYPE, PimoTestFramework.ASSEMBLY)]
