// Each test packs or checks its own throw-away copy of the content, so the classes are [Parallel]. The content types
// are registered once, before any test, and only the overview sets the skeleton folder, which no other test reads.
[assembly: TestFramework(PimoTestFramework.TYPE, PimoTestFramework.ASSEMBLY)]
