namespace Pimo.Engine.Tests.Core;

[Parallel]
public class BackgroundWorkTests
{
    // If a part ran twice or not at all, a sliced decryption would come back garbled; if the caller returned
    // early, it would read parts still being written.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 0)]
    [InlineData(7, 3)]
    [InlineData(200, 14)]
    public void Every_part_runs_once_and_is_finished_on_return(int count, int helpers)
    {
        var runs = new int[count];
        BackgroundWork.For(count, i =>
        {
            Thread.SpinWait(200);
            Interlocked.Increment(ref runs[i]);
        }, helpers);

        Assert.All(runs, r => Assert.Equal(1, r));
    }

    // If a failing part were swallowed or wrapped, the decryption could not report bad padding as such.
    [Fact]
    public void A_failing_part_is_rethrown_as_itself_after_the_others_ran()
    {
        int ran = 0;
        var e = Assert.Throws<InvalidDataException>(() => BackgroundWork.For(6, i =>
        {
            Interlocked.Increment(ref ran);
            if (i == 3) throw new InvalidDataException("part 3");
        }, helpers: 2));

        Assert.Equal("part 3", e.Message);
        Assert.Equal(6, ran);
    }
}
