namespace Pimo.Game.Tests.Objects;

/// <summary>Effects draw from their own random stream, so what the game offers does not depend on what it shows.</summary>
public class RandomStreamsTests : ObjectsFixture
{
    const string DUST = """
        { "name": "Dust", "position": [-8, 1], "components": [ { "type": "ParticleEmitter", "rateOverTime": 80, "burstCount": 40 } ] }
        """;

    // If particles or a shake drew from the gameplay stream, a landing's dust would decide the skin the home
    // screen offers next and where a seeded spin stops. The same seed gives the same offer and the same draws
    // with or without them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Particles_and_shakes_do_not_change_the_skin_offered_or_the_gameplay_draws(bool effects)
    {
        MainModel.storeConfig = File.ReadAllText(Path.Combine(ContentFolder, "catalogues", "store.json"));
        if (effects) Play(Place("coin", 6, 0.5f, "Coin"), DUST);
        else Play(Place("coin", 6, 0.5f, "Coin"));
        if (effects) GameController.ShakeCamera();
        TickSeconds(1);
        if (effects) Assert.True(Object("Dust")!.GetComponent<Pimo.Engine.Rendering.ParticleEmitter>()!.ParticleCount > 20);

        var draws = Enumerable.Range(0, 4).Select(_ => GameRandomSource.Current.Range(0, 1000));
        Assert.Equal($"skin {EXPECTED_SKIN}, draws {EXPECTED_DRAWS}", $"skin {MainModel.GetRandomSkin()}, draws {string.Join(" ", draws)}");
    }

    const int EXPECTED_SKIN = 6;
    const string EXPECTED_DRAWS = "803 546 335 812";
}
