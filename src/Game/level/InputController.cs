namespace Pimo.Game;

/// <summary>
/// The level's control layer. Each physics step it turns the held controls into actions for the active
/// character; every action carries the active character's type and only that character obeys it.
/// </summary>
public partial class InputController : Pimo.Engine.Scenes.Component
{
    /// <summary>Move left this physics step.</summary>
    public static event Action<PlayerType>? leftAction;

    /// <summary>Move right this physics step.</summary>
    public static event Action<PlayerType>? rightAction;

    /// <summary>The jump control's state this physics step (pressed, character).</summary>
    public static event Action<bool, PlayerType>? jumpAction;

    /// <summary>No direction is held.</summary>
    public static event Action<PlayerType>? releaseMove;

    /// <summary>This type is now the active character.</summary>
    public static event Action<PlayerType>? switchAction;

    static InputController() => Pimo.Engine.StaticReset.Register(static () =>
    {
        leftAction = null;
        rightAction = null;
        jumpAction = null;
        releaseMove = null;
        switchAction = null;
    });

    public static void RaiseLeft(PlayerType type) => leftAction?.Invoke(type);
    public static void RaiseRight(PlayerType type) => rightAction?.Invoke(type);
    public static void RaiseJump(bool pressed, PlayerType type) => jumpAction?.Invoke(pressed, type);
    public static void RaiseReleaseMove(PlayerType type) => releaseMove?.Invoke(type);
    public static void RaiseSwitch(PlayerType type) => switchAction?.Invoke(type);
}
