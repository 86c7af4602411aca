using Pimo.Desktop.Audio;

namespace Pimo.Desktop.Tests.Audio;

[Parallel]
public class AlsaMessageTests
{
    // If ALSA's format were logged raw, a log full of "%s" would say nothing about what went wrong.
    [Theory]
    [InlineData("Unknown PCM %s", "Unknown PCM default")]
    [InlineData("cannot open card %d: %s", "cannot open card -1: default")]
    [InlineData("%lu frames, %x flags, 100%%", "7 frames, ff flags, 100%")]
    [InlineData("%s %s %s %s %s", "default default default default %s")]   // more conversions than arguments read
    [InlineData("odd %q end %", "odd %q end %")]
    [InlineData("no arguments", "no arguments")]
    public void Formats_are_filled_in_from_the_raw_arguments(string format, string expected)
    {
        nint[] args = format.Contains("%d") ? [unchecked((nint)(uint)-1), 42] : format.Contains("%lu") ? [7, 255] : [42, 42, 42, 42];
        string Text(nint p) => p == 42 ? "default" : "?";
        Assert.Equal(expected, AlsaMessages.Format(format, i => i < args.Length ? args[i] : 42, Text));
    }
}
