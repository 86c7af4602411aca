using Pimo.Engine.Audio;
using Pimo.Engine.Scenes;
using Pimo.Game.Tests.Sound;

namespace Pimo.Game.Tests.Objects;

/// <summary>Silent clips of the mechanisms' sounds and a sound manager, so a test can see which sounds play and for how long.</summary>
static class ObjectSounds
{
    public static void Install()
    {
        var bank = new SoundBank();
        bank.Add(Clip(GameConstant.SOUND_SWITCH, 0.3));
        bank.Add(Clip(GameConstant.SOUND_SWITCH_PRESS, 0.3));
        bank.Add(Clip(GameConstant.SOUND_ELEVATOR, 1.0));
        AudioSystem.Install(new RecordingAudioBackend(), bank);
        SoundManager.Create();
    }

    /// <summary>The live players of a sound in the scene.</summary>
    public static List<AudioSource> Playing(Scene scene, string name) =>
        scene.FindAll<AudioSource>().Where(s => s.SceneObject.Name == "Sound " + name).ToList();

    static AudioClip Clip(string name, double seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);
}
