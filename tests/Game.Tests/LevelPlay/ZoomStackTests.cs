namespace Pimo.Game.Tests.LevelPlay;

[Parallel]
public class ZoomStackTests
{
    // If the stack lost track, leaving a zoom zone while the zoom button is held would jump to the wrong view.
    [Theory]
    // A return with only the base entry stays at ratio 1.
    [InlineData("-1", "1")]
    [InlineData("-1 -1", "1 1")]
    // The zoom button: out to the level's limit, back on release.
    [InlineData("2 -1", "2 1")]
    // Nested pushes unwind in order: 2 then 1.5, back via 2 to 1.
    [InlineData("2 1.5 -1 -1", "2 1.5 2 1")]
    [InlineData("2 1.5 -1 -1 -1", "2 1.5 2 1 1")]
    // Any negative ratio is a return; 0 is a ratio like any other.
    [InlineData("0.5 -3", "0.5 1")]
    [InlineData("0 -1", "0 1")]
    public void Requests_PushAndPop_AndTheBaseStays(string requests, string ratios)
    {
        var stack = new ZoomStack();
        var seen = requests.Split(' ').Select(r => stack.Apply(float.Parse(r, System.Globalization.CultureInfo.InvariantCulture)));

        Assert.Equal(ratios.Split(' ').Select(r => float.Parse(r, System.Globalization.CultureInfo.InvariantCulture)), seen);
        Assert.True(stack.Count >= 1);
    }
}
