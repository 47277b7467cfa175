using Emberhop.Engine;
using Emberhop.Engine.Audio;

namespace Emberhop.Game.Tests.Presentation;

internal static class PresentationFixture
{
    /// <summary>A one-second silent clip: long enough to keep a channel busy over a few frames.</summary>
    public static AudioClip Clip(string name, float seconds = 1f) => new(name, new short[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// A sound manager on object "Audio" with <paramref name="channels"/> child players and a table row per name,
    /// created after its fields are set, as a loaded scene would.
    /// </summary>
    public static AudioManager Manager(int channels, params string[] names)
    {
        var obj = new SceneObject("Audio");
        obj.SetActive(false);
        var players = new AudioPlayer[channels];
        for (int i = 0; i < channels; i++)
        {
            var child = new SceneObject($"Channel {i}");
            child.Transform.SetParent(obj.Transform, false);
            players[i] = child.AddComponent<AudioPlayer>();
        }
        var manager = obj.AddComponent<AudioManager>();
        manager._audioSources = players;
        manager._audioClipInfos = Array.ConvertAll(names, n => new AudioClipInfo(n, Clip(n)));
        obj.SetActive(true);
        return manager;
    }

    public static int Count(this HeadlessHost h, LogLevel level, string message)
    {
        int n = 0;
        foreach (var e in h.Log.Entries)
            if (e.Level == level && e.Message == message) n++;
        return n;
    }
}
