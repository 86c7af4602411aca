using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Audio;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// The component of a sound player: starts its clip, flat or at a point, and once a one-shot clip has finished (or
/// when there was nothing to play) hands the player back to the sound manager for the next effect, or removes it
/// without one. A looping player lives until its owner destroys it.
/// </summary>
public sealed class AudioHelper : Component
{
    [LevelData] AudioSource? m_source;
    bool m_oneShot;

    /// <summary>Counts the plays of this player: a reused player is a new play, and a handle kept from an older one is stale.</summary>
    public int Plays { get; private set; }

    /// <summary>The player's audio source.</summary>
    public AudioSource Source => m_source ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();

    protected override void Awake() => _ = Source;

    /// <summary>Plays the clip flat (no spatial blend).</summary>
    public void Play(AudioClip? clip, bool loop)
    {
        var source = Source;
        source.Spatial = false;
        Begin(source, clip, loop);
    }

    /// <summary>Moves the player to the point and plays the clip there, heard up to <paramref name="distance"/> world units away.</summary>
    public void Play3D(AudioClip? clip, float distance, bool loop, Vector2 position)
    {
        Transform.Position = position;
        var source = Source;
        source.Spatial = true;
        source.HearingDistance = distance;
        Begin(source, clip, loop);
    }

    void Begin(AudioSource source, AudioClip? clip, bool loop)
    {
        Plays++;
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        // Without a clip nothing plays, so a looping request ends the same way as a one-shot.
        m_oneShot = !loop || clip == null;
    }

    /// <summary>A loop that keeps playing until its owner stops it (a one-shot ends by itself).</summary>
    public bool IsLoop => !m_oneShot && Source.Loop;

    protected override void Update()
    {
        if (!m_oneShot) return;
        var source = Source;
        if (!source.IsDestroyed && source.IsPlaying) return;
        m_oneShot = false;
        if (!SoundManager.Recycle(this)) Destroy(SceneObject);
    }
}
