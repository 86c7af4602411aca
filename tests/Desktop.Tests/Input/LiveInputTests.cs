using System.Diagnostics;
using Pimo.Desktop.Tests.Support;

namespace Pimo.Desktop.Tests.Input;

[Parallel]
public class LiveInputTests
{
    static void Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(15000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    static string ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    [XdotoolFact]
    public void The_mouse_is_a_finger_on_the_canvas_and_keys_reach_the_game()
    {
        // If the window-to-canvas mapping or a key map were off, buttons would miss their clicks on the desktop.
        var rec = Path.Combine(DesktopRun.NewFolder("live"), "input.txt");
        // A display of its own: the pointer and the keys go to this window, not to a window another test opened.
        using var display = DesktopRun.StartVirtualDisplay();
        // The limit leaves room for a slow, loaded machine to open the window before the input arrives.
        using var run = DesktopRun.Launch(["--windowed", "--record", rec, "--max-seconds", "40"], display.Display);
        // A new player lands in the first level: send the input once it is playing, not while it loads.
        Assert.True(run.WaitForLog("Marker level-ready", TimeSpan.FromSeconds(40)), run.Log);

        // 1280×720 shows the 1920×1080 canvas at 2/3: window point (400, 200) is canvas point (600, 300).
        Xdotool(display.Display, "search", "--sync", "--name", "^Pimo$", "mousemove", "--window", "%1", "400", "200", "mousedown", "1");
        Thread.Sleep(200);
        Xdotool(display.Display, "search", "--name", "^Pimo$", "mousemove", "--window", "%1", "800", "600");
        Thread.Sleep(200);
        Xdotool(display.Display, "mouseup", "1");
        Thread.Sleep(200);
        Xdotool(display.Display, "keydown", "Right");
        Thread.Sleep(200);
        Xdotool(display.Display, "keyup", "Right", "key", "Tab");
        Thread.Sleep(200);
        // A click whose press and release reach the window between two frames, as a touchpad tap does.
        Xdotool(display.Display, "search", "--name", "^Pimo$", "mousemove", "--window", "%1", "100", "100", "click", "1");
        // The recording is written frame by frame: once the game has seen the tap's release, the run can stop.
        List<string> Recorded() => [.. ReadShared(rec).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !l.StartsWith("sync ", StringComparison.Ordinal)).Select(l => l.Split(' ', 3) is [_, _, var what] ? what : l)];
        Assert.True(run.WaitUntil(() => Recorded() is var seen && seen.IndexOf("pointer down 150 150") is >= 0 and var i
            && seen.Skip(i + 1).Contains("pointer up"), TimeSpan.FromSeconds(30)), string.Join('\n', Recorded()));
        run.Terminate();
        var r = run.Wait(TimeSpan.FromSeconds(30));
        Assert.True(r.ExitCode == 143, r.ToString());

        // The level opening may signal its markers at any moment; they do not count here. A frame lists its keys
        // before its pointer, so on a loaded machine a release and the next key can share a frame in that order:
        // the pointer's and the keys' own orders are held, and across the two only the times.
        var entries = ReadShared(rec).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith("at ", StringComparison.Ordinal))
            .Select(l => l.Split(' ', 3) is [_, var at, var what] ? (At: double.Parse(at, System.Globalization.CultureInfo.InvariantCulture), What: what) : default)
            .ToList();
        var pointer = entries.Where(e => e.What.StartsWith("pointer ", StringComparison.Ordinal)).ToList();
        var keys = entries.Where(e => !e.What.StartsWith("pointer ", StringComparison.Ordinal)).ToList();
        string all = string.Join('\n', entries.Select(e => $"{e.At} {e.What}"));
        int down = pointer.FindIndex(e => e.What == "pointer down 600 300");
        Assert.True(down >= 0 && down + 2 < pointer.Count, all);
        Assert.Equal("pointer move 1200 900", pointer[down + 1].What);
        Assert.Equal("pointer up", pointer[down + 2].What);
        int right = keys.FindIndex(e => e.What == "down Right");
        Assert.True(right >= 0 && right + 1 < keys.Count && keys[right].At >= pointer[down + 2].At, all);
        Assert.Equal("up Right", keys[right + 1].What);
        Assert.Contains(keys.Skip(right), e => e.What == "down Tab");
        Assert.Contains(keys.Skip(right), e => e.What == "up Tab");
        int tap = pointer.FindIndex(e => e.What == "pointer down 150 150");
        Assert.True(tap > down + 2 && pointer[tap].At >= keys[right].At, all);
        Assert.Contains(pointer.Skip(tap + 1), e => e.What == "pointer up");
    }
}
