using Emberhop.Engine.Audio;

/// <summary>One row of the sound table: a name (exact, case-sensitive) and its clip.</summary>
public struct AudioClipInfo
{
    public string Name;
    public AudioClip? Clip;

    public AudioClipInfo(string name, AudioClip? clip)
    {
        Name = name;
        Clip = clip;
    }
}
