namespace Pimo.Game.Tests.Home;

public sealed class HomeFiguresTests : HomeFixture
{
    static string? Playing(BallUi figure) => figure.m_skeleton!.AnimationState.Current?.Name;

    // If the idle's wait were lost or doubled, the figures would stand still for good or celebrate twice as often;
    // a celebration asked for must replace the pending one, not be cut short by it.
    [Fact]
    public void A_figure_celebrates_after_each_idle_and_a_celebration_asked_for_replaces_the_pending_one()
    {
        OpenHome();
        var figure = Runtime.Scenes.ActiveScene.FindAll<BallUi>().First(f => f.m_skeleton != null);
        Assert.Equal(BallCycle.IDLE, Playing(figure));

        TickSeconds(BallUi.S_MAX_TIME_IDLE - 0.1);
        Assert.Equal(BallCycle.IDLE, Playing(figure));
        TickSeconds(0.2);
        Assert.Contains(Playing(figure), BallCycle.CELEBRATIONS);

        // Each celebration plays once, then the idle comes back and its wait starts again.
        for (int i = 0; i < 3; i++)
        {
            for (int frames = 0; frames < 60 * 10 && Playing(figure) != BallCycle.IDLE; frames++) Tick();
            Assert.Equal(BallCycle.IDLE, Playing(figure));
            TickSeconds(BallUi.S_MAX_TIME_IDLE + 0.1);
            Assert.Contains(Playing(figure), BallCycle.CELEBRATIONS);
        }

        for (int frames = 0; frames < 60 * 10 && Playing(figure) != BallCycle.IDLE; frames++) Tick();
        TickSeconds(1);
        figure.Celebrate("dance");
        var asked = figure.m_skeleton!.AnimationState.Current;
        TickSeconds(BallUi.S_MAX_TIME_IDLE - 0.5);
        Assert.Equal(asked, figure.m_skeleton.AnimationState.Current);
    }
}
