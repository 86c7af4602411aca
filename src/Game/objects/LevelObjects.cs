using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>What level objects share: telling characters apart, carrying them, and letting pickup effects outlive their pickup.</summary>
public static class LevelObjects
{
    public static bool IsPlayer(Shape? other) => other != null && !other.IsDestroyed && other.CompareTag(GameConstant.TAG_PLAYER);

    /// <summary>The character a "Player" shape belongs to, or null.</summary>
    public static Player? PlayerOf(Shape? other)
    {
        if (!IsPlayer(other)) return null;
        return other!.GetComponent<Player>() ?? other.GetComponent<PlayerChild>()?.player ?? other.GetComponentInParent<Player>();
    }

    /// <summary>The character whose moving body shape this is; other shapes of a character do not count.</summary>
    public static Player? PlayerBodyOf(Shape? other)
    {
        if (other == null || other.IsDestroyed) return null;
        var player = other.GetComponent<PlayerChild>()?.player;
        return player != null && !player.IsDestroyed && player.GetCollider() == other ? player : null;
    }

    // The sets of what touches an object are searched by reference: a list's own search makes a comparer for its
    // type at its first use, which falls in play, at the first touch.

    /// <summary>Whether the list holds this very object.</summary>
    public static bool Holds<T>(List<T> list, T item) where T : class
    {
        foreach (var held in list)
            if (ReferenceEquals(held, item)) return true;
        return false;
    }

    /// <summary>Takes this very object out of the list; false when it was not in it.</summary>
    public static bool Drop<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Makes the character ride on the carrier, with interpolation off so it does not lag behind it.</summary>
    /// <summary>Makes room on a carrier for both characters while the level loads, so boarding it grows nothing.</summary>
    public static void PrepareCarrier(Transform? carrier) => carrier?.ReserveChildren(2);

    public static void Carry(Transform carrier, Player player)
    {
        if (player.Transform.Parent == carrier) return;
        player.Transform.SetParent(carrier, true);
        SetInterpolation(player, false);
    }

    public static void Release(Player player)
    {
        player.Reset();
        SetInterpolation(player, true);
    }

    /// <summary>
    /// Lets a character go when the carrying contact of this shape ends: only its body shape counts, and only
    /// while it still rides this carrier (it may have stepped onto another one meanwhile).
    /// </summary>
    public static void ReleaseFrom(Transform carrier, Shape? other)
    {
        var player = PlayerBodyOf(other);
        if (player != null && player.Transform.Parent == carrier) Release(player);
    }

    static void SetInterpolation(Player player, bool on)
    {
        var body = player.GetComponent<Body>() ?? player.GetCollider()?.Body;
        if (body != null) body.interpolate = on;
    }

    /// <summary>
    /// Moves a hidden pickup effect under the pickup's parent at the pickup's position and shows it; it is
    /// destroyed when its animation completes, after <paramref name="onPlayed"/>. Without an effect the
    /// callback runs at once.
    /// </summary>
    public static void PlayEffect(SceneObject? effect, Component pickup, Action? onPlayed = null)
    {
        if (effect == null || effect.IsDestroyed)
        {
            onPlayed?.Invoke();
            return;
        }
        effect.Transform.SetParent(pickup.Transform.Parent, true);
        effect.Transform.Position = pickup.Transform.Position;
        // Pickups prepare theirs while the level loads; one made now works the same, a little later.
        var runner = effect.GetComponent<PickupEffect>() ?? effect.AddComponent<PickupEffect>();
        runner.onPlayed = onPlayed;
        effect.SetActive(true);
    }

    /// <summary>
    /// Readies a hidden pickup effect while the level loads: its runner is attached and its skeletons built, so
    /// showing it during play builds nothing.
    /// </summary>
    public static void PrepareEffect(SceneObject? effect, Component pickup)
    {
        if (effect == null || effect.IsDestroyed) return;
        // It is left behind under the pickup's parent when played.
        pickup.Transform.Parent?.ReserveChildren(1);
        if (effect.GetComponent<PickupEffect>() == null) effect.AddComponent<PickupEffect>();
        PrepareSkeletons(effect);
    }

    /// <summary>Builds the skeletons of a hidden object and its children now rather than when it is first shown.</summary>
    public static void PrepareSkeletons(SceneObject obj)
    {
        foreach (var component in obj.Components)
            if (component is SkeletonAnimation skeleton && !skeleton.IsDestroyed) skeleton.Initialize(false);
        foreach (var child in obj.Transform.Children) PrepareSkeletons(child.SceneObject);
    }

    /// <summary>
    /// A hidden copy of a death effect template under the object's parent, made while the level loads so the
    /// death itself copies nothing; null without a template.
    /// </summary>
    public static SceneObject? PrepareDeathEffect(SceneObject? template, Component dying) =>
        PrepareCopy(template, dying.Transform.Parent);

    /// <summary>A hidden copy of the template under the parent, its skeletons and physics built; null without a template.</summary>
    public static SceneObject? PrepareCopy(SceneObject? template, Transform? parent)
    {
        if (template == null || template.IsDestroyed) return null;
        var copy = SceneObject.Instantiate(template, parent);
        if (copy.ActiveSelf) copy.SetActive(false);
        PrepareSkeletons(copy);
        Runtime.Current.Physics.PrepareHidden(copy);
        return copy;
    }

    /// <summary>
    /// Shows the death effect at the object's local position: the prepared copy when there is one (it is used up),
    /// else a copy of the template made now.
    /// </summary>
    public static SceneObject? SpawnDeathEffect(ref SceneObject? prepared, SceneObject? template, Component dying)
    {
        var copy = TakePrepared(ref prepared, template, dying.Transform.Parent);
        if (copy == null) return null;
        copy.Transform.LocalPosition = dying.Transform.LocalPosition;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>The prepared copy, still hidden, under the parent (it is used up); else a hidden copy of the template made now.</summary>
    public static SceneObject? TakePrepared(ref SceneObject? prepared, SceneObject? template, Transform? parent)
    {
        var copy = prepared;
        prepared = null;
        if (copy is { IsDestroyed: false, ActiveSelf: false })
        {
            // Kept local, as a copy made now under this parent would be.
            if (copy.Transform.Parent != parent) copy.Transform.SetParent(parent, false);
            return copy;
        }
        return PrepareCopy(template, parent);
    }

    /// <summary>Starts the particle emitters of a reused effect over, as a new copy's would start when first shown.</summary>
    public static void RestartEmitters(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        foreach (var component in obj.Components)
            if (component is ParticleEmitter { IsDestroyed: false, playOnAwake: true } emitter)
            {
                emitter.Clear();
                emitter.Play();
            }
        foreach (var child in obj.Transform.Children) RestartEmitters(child.SceneObject);
    }

    /// <summary>An empty or destroyed looping sound counts as none.</summary>
    public static bool IsPlaying(SceneObject? sound) => sound is { IsDestroyed: false };

    /// <summary>Stops a looping sound and forgets it, so the player kept for later effects is not touched again through it.</summary>
    public static void StopSound(ref SceneObject? sound)
    {
        if (IsPlaying(sound)) SoundManager.StopLoop(sound!);
        sound = null;
    }

    /// <summary>Plays a one-shot animation on track 0; false (with a warning) when the skeleton lacks it.</summary>
    public static TrackEntry? Play(SkeletonAnimation? skeleton, string name, bool loop)
    {
        if (skeleton == null || skeleton.IsDestroyed) return null;
        var entry = skeleton.AnimationState.SetAnimation(0, name, loop);
        if (entry == null)
            Log.WarnOnce("object-anim:" + skeleton.skeletonName + ":" + name,
                $"{skeleton.SceneObject.Path}: skeleton \"{skeleton.skeletonName}\" has no animation \"{name}\"");
        return entry;
    }

    /// <summary>
    /// Puts the moving part on the path's first point and runs it through the points at constant speed,
    /// <paramref name="moveTime"/> seconds for the whole path, there and back forever. An empty path moves nothing.
    /// </summary>
    public static Tween? FollowPath(Transform part, Vector2[] path, float moveTime)
    {
        if (path.Length == 0) return null;
        part.Position = path[0];
        if (path.Length == 1) return null;
        return part.TweenPath(path, moveTime).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>Runs a shown pickup effect to its end and removes it.</summary>
public sealed class PickupEffect : Component
{
    [RuntimeState] public Action? onPlayed;

    readonly EffectPlayback m_playback;

    public PickupEffect() => m_playback = new EffectPlayback(OnPlayed);

    protected override void Start() =>
        m_playback.Begin(this, GetComponentInChildren<SkeletonAnimation>());

    protected override void Update() => m_playback.Poll();

    protected override void OnDestroy() => m_playback.End();

    void OnPlayed()
    {
        var done = onPlayed;
        onPlayed = null;
        done?.Invoke();
        Destroy(SceneObject);
    }
}
