namespace Pimo.Engine.Tweens;

/// <summary>
/// The runtime's tweens, advanced once per frame after timed sequences. Tweens created during an update
/// first move in the next one; kills during an update take effect at once and the list is tidied after it.
/// </summary>
public sealed class TweenManager
{
    // Room for a busy level's tweens at once, so the first ones of a level grow nothing.
    const int TWEENS_AT_ONCE = 64;

    readonly Runtime m_runtime;
    readonly List<TweenCore> m_tweens = new(TWEENS_AT_ONCE);
    // Killed tweens wait here for the next update before going back to their pools, so none is reused while a
    // call that killed it (a completion handler's) is still running.
    readonly List<TweenCore> m_spent = new(TWEENS_AT_ONCE);
    int m_count;
    bool m_updating;
    // Above 0 while the list is being walked; tidying waits until then so indices stay put.
    int m_busy;
    bool m_dirty;

    internal TweenManager(Runtime runtime)
    {
        m_runtime = runtime;
        TweenPool.Prepare();
    }

    /// <summary>Live tweens, sequences counted once (not their members).</summary>
    public int Count => m_count;

    /// <summary>Registers a tween; every tween registers itself with the current runtime when made.</summary>
    internal void Add(TweenCore tween)
    {
        if (tween.m_killed || tween.m_parent != null || tween.m_registered) return;
        tween.m_manager = this;
        tween.m_registered = true;
        m_tweens.Add(tween);
        m_count++;
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int KillTarget(object target, bool complete = false) => target == null ? 0 : KillMatching(target, byId: false, complete);

    public int KillById(object id, bool complete = false) => id == null ? 0 : KillMatching(id, byId: true, complete);

    int KillMatching(object key, bool byId, bool complete)
    {
        int killed = 0;
        int n = m_tweens.Count;
        m_busy++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = m_tweens[i];
                if (!t.m_killed && t.m_parent == null && Equals(byId ? t.Id : t.Target, key))
                {
                    t.Kill(complete);
                    killed++;
                }
            }
        }
        finally { m_busy--; }
        Tidy();
        return killed;
    }

    public void KillAll(bool complete = false)
    {
        // Killing one may start others (completion handlers); those are killed too.
        m_busy++;
        try
        {
            for (int round = 0; round < 8 && m_count > 0; round++)
            {
                int n = m_tweens.Count;
                for (int i = 0; i < n; i++)
                {
                    var t = m_tweens[i];
                    if (!t.m_killed && t.m_parent == null) t.Kill(complete);
                }
                complete = false;
            }
        }
        finally { m_busy--; }
        Tidy();
    }

    /// <summary>Whether a live tween works on <paramref name="target"/>; with <paramref name="alsoPlaying"/>, one that is moving.</summary>
    public bool IsTweening(object target, bool alsoPlaying = false)
    {
        if (target == null) return false;
        foreach (var t in m_tweens)
            if (!t.m_killed && t.m_parent == null && Equals(t.Target, target) && (!alsoPlaying || t.m_playing))
                return true;
        return false;
    }

    /// <summary>Advances every playing tween by game or real seconds, as each one asks.</summary>
    public void Update(float gameDelta, float realDelta)
    {
        if (m_updating) return;
        foreach (var t in m_spent) t.Recycle();
        m_spent.Clear();
        m_updating = true;
        m_busy++;
        try
        {
            int n = m_tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = m_tweens[i];
                if (t.m_killed || t.m_parent != null) continue;
                try
                {
                    if (TweenCore.IsGone(t.Target)) t.KillNow(true);
                    else if (t.m_playing) t.Advance(t.m_realTime ? realDelta : gameDelta);
                }
                catch (Exception e)
                {
                    t.KillNow(false);
                    m_runtime.ReportError(null, "a tween" + t.TargetText, e);
                }
            }
        }
        finally
        {
            m_updating = false;
            m_busy--;
            Tidy();
        }
    }

    /// <summary>
    /// Kills every tween and hands the states back to their pools now: the runtime is ending and no update will
    /// come to do it, and a later runtime on this thread takes them again.
    /// </summary>
    internal void Shutdown()
    {
        KillAll();
        if (m_busy > 0) return;
        foreach (var t in m_spent) t.Recycle();
        m_spent.Clear();
    }

    internal void OnKilled(TweenCore tween)
    {
        if (!tween.m_registered || tween.m_parent != null) return;
        m_count--;
        m_dirty = true;
    }

    /// <summary>Takes a tween into a sequence: it stops being updated on its own.</summary>
    internal void Detach(TweenCore tween)
    {
        if (!tween.m_registered || tween.m_killed) return;
        m_count--;
        m_dirty = true;
    }

    void Tidy()
    {
        if (!m_dirty || m_busy > 0) return;
        m_dirty = false;
        int w = 0;
        for (int r = 0; r < m_tweens.Count; r++)
        {
            var t = m_tweens[r];
            if (!t.m_killed && t.m_parent == null) m_tweens[w++] = t;
            else
            {
                t.m_registered = false;
                if (t.m_killed && t.m_parent == null && t.Pooled) m_spent.Add(t);
            }
        }
        m_tweens.RemoveRange(w, m_tweens.Count - w);
    }
}
