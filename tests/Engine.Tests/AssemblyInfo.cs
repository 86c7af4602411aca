// Most tests build a runtime, which is the process's current one, and share the log, the layer tables and the UI's
// focus and pointer statics; they run one at a time. Classes of plain rules (parsers, easing, synthesis) are [Parallel].
[assembly: TestFramework(PimoTestFramework.TYPE, PimoTestFramework.ASSEMBLY)]
