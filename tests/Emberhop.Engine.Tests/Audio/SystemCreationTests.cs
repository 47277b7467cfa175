using Emberhop.Engine.Audio;

namespace Emberhop.Engine.Tests.Audio;

public class SystemCreationTests
{
    // A service used for the first time from inside another system's frame hook (a UI click that mutes
    // the sound, say) registers a new system while the host walks its systems.
    private sealed class ClickRouter : EngineSystem
    {
        public bool Clicked;
        protected internal override void OnEarlyUpdate()
        {
            if (!Clicked) return;
            Clicked = false;
            AudioListener.Volume = 0;
        }
    }

    [Fact]
    public void AudioUsedFirstFromAnotherSystemsHook_DoesNotBreakTheFrame()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        h.Host.GetSystem<ClickRouter>().Clicked = true;
        h.Step();
        h.Step();
        Assert.Equal(0f, h.Host.GetSystem<AudioSystem>().ListenerVolume);
        Assert.Empty(h.Log.At(LogLevel.Error));
    }
}
