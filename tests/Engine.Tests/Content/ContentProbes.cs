/*
 * Supplies the components and value types that content tests fill from JSON and read back.
 * Gadget's initial values are what a test sees when a key is left out, so changing one changes
 * what the tests expect. Keypad logs its calls as text, and Chime counts its rings.
 */
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Content;

public enum Mood { Calm, Angry }

/// <summary>
/// The values are single bits, so that sides can be combined.
/// </summary>
[Flags]
public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

[Serializable]
public sealed class GadgetWave
{
    public int m_count;
    public float m_delay = 1;
    public SceneObject? m_spawnAt;
}

/// <summary>A component with a field of every kind content can set.</summary>
public sealed class Gadget : Component
{
    public int m_count = 7;
    public float m_speed = 2.5f;
    public double m_precise;
    public long m_big;
    public byte m_small;
    public bool m_flag;
    public string m_label = "default";
    public string? m_note;
    public Mood m_mood;
    public Sides m_sides;
    public Vector2 m_offset;
    public Color m_tint = Color.white;
    public LayerMask m_mask;
    public int[] m_numbers = [];
    public List<string> m_names = new();
    public Vector2[] m_points = [];
    public GadgetWave m_wave = new();
    public List<GadgetWave> m_waves = new();
    public SceneObject? m_target;
    public Transform? m_anchor;
    public Gadget? m_other;
    public List<SceneObject> m_targets = new();
    /// <summary>
    /// Content that names this field gets a "read-only" error.
    /// </summary>
    public readonly int m_fixed = 1;
    [RuntimeState] public int m_hits;
    /// <summary>
    /// Private, but open to content through [LevelData]; m_hidden below lacks the mark and is
    /// refused.
    /// </summary>
    [LevelData] int m_secret = 3;
#pragma warning disable CS0169, IDE0044, IDE0051 // only content tries to set it
    int m_hidden;
#pragma warning restore CS0169, IDE0044, IDE0051

    public int Secret => m_secret;
    public bool Awoken { get; private set; }

    /// <summary>
    /// Lets a test see whether the tree has been woken by a live scene.
    /// </summary>
    protected internal override void Awake() => Awoken = true;
}

/// <summary>Handlers for bindings to call.</summary>
public sealed class Keypad : Component
{
    public List<EventBinding> m_onClick = new();
    public EventBinding? m_onHold;

    public readonly List<string> Calls = new();

    public void Ping() => Calls.Add("Ping");
    public void Add(int n) => Calls.Add($"Add {n}");
    /// <summary>
    /// The invariant culture keeps the log at "Scale 1.5" where the system writes a decimal comma.
    /// </summary>
    public void Scale(float f) => Calls.Add($"Scale {f.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    public void Say(string s) => Calls.Add($"Say {s}");
    public void Set(bool b) => Calls.Add($"Set {b}");
    /// <summary>
    /// A binding passes at most one argument in these tests, so two parameters make this one
    /// impossible to bind.
    /// </summary>
    public void Pair(int a, int b) => Calls.Add($"Pair {a} {b}");
}

/// <summary>A second component with a Ping, so a handler without "component" is ambiguous.</summary>
public sealed class Chime : Component
{
    public int m_rings;
    public void Ping() => m_rings++;
}
