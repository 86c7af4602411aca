namespace Pimo.Desktop.Tests.Support;

/// <summary>
/// Tests that run the engine, raylib or the log inside the test process share its statics (the runtime, the log, the
/// native window and audio device, the process environment), so they run one at a time after the others.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class InProcess
{
    public const string NAME = "in-process";
}
