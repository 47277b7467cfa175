namespace Emberhop.Engine.Audio;

/// <summary>A sound file that does not describe a sound; <see cref="Line"/> is where the problem is.</summary>
public sealed class SoundFileException(int line, string problem) : FormatException($"line {line}: {problem}")
{
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}
