namespace Pimo.Engine.Audio;

/// <summary>The oscillators of the synthesizer.</summary>
public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>How a pitch sweep moves from its start to its end frequency.</summary>
public enum SweepCurve { Exponential, Linear }
