namespace Emberhop.Engine.Audio;

/// <summary>The oscillator shape of a synthesized sound.</summary>
public enum Waveform { Sine, Square, Triangle, Saw, Noise }
