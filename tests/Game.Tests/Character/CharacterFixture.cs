using System.Numerics;
using Pimo.Engine.Content;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Game.Tests.Level;

namespace Pimo.Game.Tests.Character;

/// <summary>
/// A fixture level of Character/Fixtures played headlessly with the real character prefabs of content/: the hub
/// starts it as the level screen does, and a pad holds controls for the active character every physics step,
/// as the input layer does.
/// </summary>
public abstract class CharacterFixture : LevelFixture
{
    protected Player Red { get; private set; } = null!;
    protected Player Blue { get; private set; } = null!;
    protected CharacterController2D RedMove => Red.controller!;
    protected CharacterController2D BlueMove => Blue.controller!;
    protected Body RedBody => RedMove.GetBody()!;
    protected Body BlueBody => BlueMove.GetBody()!;
    protected Pad Input { get; private set; } = null!;

    /// <summary>Loads levels/level-NAME.json of the fixtures, starts the level and makes Red the active character.</summary>
    protected void Play(string name, bool activateRed = true)
    {
        var fixtures = new FolderContentSource(Path.Combine(Repository.Root, "tests", "Game.Tests", "Character", "Fixtures"));
        var template = Repository.ContentLoader(fixtures).LoadOrThrow($"levels/level-{name}.json");
        var holder = SceneObject.Create("Level");
        void Place()
        {
            template.BuildObject().Transform.SetParent(holder.Transform, false);
            GameController.LevelReady();
        }
        GameController.loadMapEvent += Place;
        GameController.Init();
        GameController.loadMapEvent -= Place;

        var players = Runtime.Scenes.ActiveScene.FindAll<Player>();
        Red = players.Single(p => p.playerType == PlayerType.Red);
        Blue = players.Single(p => p.playerType == PlayerType.Blue);
        Input = SceneObject.Create("Pad").AddComponent<Pad>();
        Tick();
        if (activateRed) InputController.RaiseSwitch(PlayerType.Red);
        Seconds(0.2f);
    }

    protected void Seconds(float seconds) => Tick((int)MathF.Round(seconds * 60f));

    /// <summary>Ticks frame by frame until the condition holds; fails after the given seconds.</summary>
    protected void Until(Func<bool> condition, float seconds = 5f)
    {
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames && !condition(); i++) Tick();
        Assert.True(condition(), $"the condition did not hold within {seconds} s");
    }
}

/// <summary>Holds controls like the input layer: each physics step a direction or a release, and the jump state.</summary>
public sealed class Pad : Component
{
    public int direction;
    public bool jump;
    public PlayerType type = PlayerType.Red;

    /// <summary>The horizontal speed the controller set in answer to the last direction.</summary>
    public float SetSpeedX { get; private set; }

    protected internal override void FixedUpdate()
    {
        if (direction < 0) InputController.RaiseLeft(type);
        else if (direction > 0) InputController.RaiseRight(type);
        if (direction != 0) SetSpeedX = ActiveBody()?.Velocity.X ?? 0f;
        InputController.RaiseJump(jump, type);
        if (direction == 0) InputController.RaiseReleaseMove(type);
    }

    Body? ActiveBody()
    {
        foreach (var p in SceneObject.Scene!.FindAll<Player>())
            if (p.playerType == type) return p.controller?.GetBody();
        return null;
    }
}
