using Pimo.Engine.Audio;
using Pimo.Engine.Scenes;
using Pimo.Game.Tests.Sound;

namespace Pimo.Game.Tests.Objects;

/// <summary>Silent clips of the mechanisms' sounds and a sound manager, so a test can see which sounds play and for how long.</summary>
static class ObjectSounds
{
    /// <summary>Installs the mechanisms' clips and any others named (0.3 s each); returns what records the plays.</summary>
    public static RecordingAudioBackend Install(params string[] others)
    {
        var bank = new SoundBank();
        bank.Add(Clip(GameConstant.SOUND_SWITCH, 0.3));
        bank.Add(Clip(GameConstant.SOUND_SWITCH_PRESS, 0.3));
        bank.Add(Clip(GameConstant.SOUND_ELEVATOR, 1.0));
        foreach (var name in others) bank.Add(Clip(name, 0.3));
        var audio = new RecordingAudioBackend();
        AudioSystem.Install(audio, bank);
        SoundManager.Create();
        return audio;
    }

    /// <summary>The live players of a sound in the scene.</summary>
    public static List<AudioSource> Playing(Scene scene, string name) =>
        scene.FindAll<AudioSource>().Where(s => s.SceneObject.Name == "Sound " + name).ToList();

    static AudioClip Clip(string name, double seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);
}
