using Pimo.Engine;
using Pimo.Engine.Audio;
using Pimo.Game;

namespace Pimo.Desktop.Host;

/// <summary>The game loop without a window or a sound card: fixed 1/60 s frames, as fast as the machine goes.</summary>
public static class HeadlessLoop
{
    public const double FrameSeconds = 1 / 60.0;

    public static int Run(Runtime runtime, SoundBank sounds, RunEnd end)
    {
        var audio = GameServices.Current.OpenAudio();
        AudioSystem.Install(audio, sounds);
        StartScene.Open(runtime, windowed: false);
        while (true)
        {
            runtime.Tick(FrameSeconds);
            audio.Update();
            if (end.Check() is { } code) return GameHost.Finish(runtime, code);
            // Nobody reads the loading screen here: a start-up that stopped ends the run with its sentence.
            if (LoadingScene.StoppedMessage is { } stopped)
            {
                Console.Error.WriteLine("pimo: " + stopped);
                return GameHost.Finish(runtime, ExitCodes.Failure);
            }
        }
    }
}
