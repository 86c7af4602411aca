/*
 * Four background threads log at once, the log is closed by leaving the using block, and only then
 * is the file read back and compared with what was sent. The echo switch on Log is static, so it
 * is turned off for the test and on again in Dispose.
 */
using Pimo.Desktop.Host;
using Pimo.Desktop.Tests.Support;
using Pimo.Engine;

namespace Pimo.Desktop.Tests.Host;

public class LogFileTests : IDisposable
{
    readonly string m_data = DesktopRun.NewFolder("log");

    public LogFileTests() => Log.EchoToStdErr = false;

    public void Dispose() => Log.EchoToStdErr = true;

    // The lines are written by a worker: if one were lost or two swapped on the way, the log of a crash would lie
    // about what came before it.
    [Fact]
    public async Task Every_line_of_every_thread_reaches_the_file_in_its_order_and_none_after_closing()
    {
        // Opening the log must move this text to PreviousFileName, where the last assert looks for
        // it, instead of appending to it.
        File.WriteAllText(Path.Combine(m_data, LogFile.FileName), "the last run\n");
        const int THREADS = 4, LINES = 300;
        using (var log = LogFile.Open(m_data))
        {
            Assert.NotNull(log);
            var writers = Enumerable.Range(0, THREADS)
                .Select(t => BackgroundWork.Start(() =>
                {
                    for (int i = 0; i < LINES; i++) Log.Info($"thread {t} line {i}");
                    return t;
                }))
                .ToArray();
            await Task.WhenAll(writers);
            log.WriteDetail(LogLevel.Error, "the details of a failure");
        }
        Log.Info("after the log was closed");

        var lines = File.ReadAllLines(Path.Combine(m_data, LogFile.FileName));
        // 4 threads × 300 lines plus the one detail line make 1201, so a lost line or the one
        // logged after closing changes the count.
        Assert.Equal(THREADS * LINES + 1, lines.Length);
        Assert.EndsWith(" error: the details of a failure", lines[^1]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d info: thread \d line \d+$", lines[0]);
        for (int t = 0; t < THREADS; t++)
        {
            // Threads may interleave, so order is checked per thread: the numbers after the last
            // space must run from 0 to 299.
            var mine = lines.Where(l => l.Contains($"thread {t} line ")).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..])).ToList();
            Assert.Equal(Enumerable.Range(0, LINES), mine);
        }
        Assert.Equal("the last run", File.ReadAllText(Path.Combine(m_data, LogFile.PreviousFileName)).Trim());
    }
}
