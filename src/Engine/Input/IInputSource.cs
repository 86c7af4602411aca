namespace Pimo.Engine.Input;

/// <summary>
/// Something that feeds input: the desktop's devices, a script. The input system polls every source once
/// at the start of each frame; a source writes what it holds now and what went down since its last poll.
/// </summary>
public interface IInputSource
{
    /// <param name="runTime">Real seconds since the run started (<see cref="GameTime.RealTimeAsDouble"/>).</param>
    void Poll(InputFrame frame, double runTime);
}
