namespace Emberhop.Engine.Audio;

/// <summary>
/// Records every sound the game plays into a WAV file while passing each call on to the device
/// underneath (a sound card, or the silent device), so what is recorded is what would be heard:
/// the same clips, volumes, pitches, voices and listener volume. Time is the host's frame clock
/// (unscaled seconds, as sound is not slowed by the time scale), so a headless run at a fixed frame
/// time records the same file every time.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private const int ChunkSamples = 4096;

    private readonly IAudioDevice _inner;
    private readonly AudioMixer _mixer;
    private readonly WavFileWriter _writer;
    private readonly float[] _chunk = new float[ChunkSamples];
    private double _clock;
    private long _rendered;
    private bool _finished;
    private Exception? _failure;

    /// <summary>Opens <paramref name="path"/> for writing; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public RecordingAudioDevice(IAudioDevice inner, string path, int sampleRate = SoundSynth.SampleRate)
        : this(inner, new WavFileWriter(path, sampleRate)) { }

    internal RecordingAudioDevice(IAudioDevice inner, WavFileWriter writer)
    {
        _inner = inner;
        _mixer = new AudioMixer(writer.SampleRate) { MasterVolume = inner.MasterVolume };
        _writer = writer;
    }

    public string Path => _writer.Path;
    public IAudioDevice Inner => _inner;
    public bool IsAudible => _inner.IsAudible;
    /// <summary>Seconds recorded so far.</summary>
    public double Seconds => (double)_rendered / _mixer.SampleRate;
    public float Peak => _writer.Peak;
    /// <summary>Why the recording stopped before its end (a full disk); null while it goes on.</summary>
    public Exception? Failure => _failure;
    private bool Recording => !_finished && _failure is null;

    public float MasterVolume
    {
        get => _inner.MasterVolume;
        set
        {
            _inner.MasterVolume = value;
            _mixer.MasterVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = _inner.Play(clip, volume, pitch, loop);
        if (Recording) _mixer.Start(id, clip, volume, pitch, loop);
        return id;
    }

    public void Stop(int voice)
    {
        _inner.Stop(voice);
        _mixer.Stop(voice);
    }

    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);

    public void SetVoice(int voice, float volume, float pitch)
    {
        _inner.SetVoice(voice, volume, pitch);
        _mixer.SetVoice(voice, volume, pitch);
    }

    /// <summary>Records the frame just run: <paramref name="realDelta"/> seconds of the mix, from where the last frame ended.</summary>
    public void Update(float realDelta)
    {
        _inner.Update(realDelta);
        if (!Recording || !(realDelta > 0)) return;
        _clock += realDelta;
        // From the running clock, not per frame, so rounding never drifts.
        long target = (long)Math.Round(_clock * _mixer.SampleRate);
        while (_rendered < target)
        {
            int n = (int)Math.Min(ChunkSamples, target - _rendered);
            var span = _chunk.AsSpan(0, n);
            _mixer.Render(span);
            try { _writer.Write(span); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The game plays on; the file is no good any more, and Finish says so.
                _failure = e;
                _mixer.Clear();
                Log.Error($"Audio recording to {Path} stopped: {e.Message}");
                return;
            }
            _rendered += n;
        }
    }

    /// <summary>
    /// Completes the file; throws when it cannot be written (a full disk), or when writing it failed
    /// earlier (<see cref="Failure"/>). Later sounds are passed on but not recorded.
    /// </summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        _mixer.Clear();
        if (_failure is not null)
        {
            _writer.Dispose();
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_failure);
        }
        _writer.Finish();
    }

    public void Dispose()
    {
        _finished = true;
        _writer.Dispose();
        _inner.Dispose();
    }
}
