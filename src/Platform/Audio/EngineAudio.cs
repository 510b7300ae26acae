using Platform.Audio.Files;
using Platform.Audio.Mixing;
using Platform.Input;
using Platform.Logging;

namespace Platform.Audio;

/// <summary>
/// The engine's sound. Every request is recorded (<see cref="Requests"/>), so tests can check
/// what a game asked for on a machine without sound. Nothing is mixed until a host asks for it:
/// the window with an audio device (<see cref="StartMixing"/>), or a recording of the mix to a
/// WAV file (<see cref="StartRecording"/>), which the engine feeds frame by frame. Headless and
/// offscreen runs, and machines without an audio device, play silently and say so once.
/// </summary>
public sealed class EngineAudio : IAudio, IDisposable
{
    private readonly ILog _log;
    private readonly Func<long> _frame;
    private readonly Func<SoundBank>? _sounds;
    private readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);
    private SoundBank? _bank;
    private Mixer? _mixer;
    private AudioLevels _levels = new();
    private bool _muted;
    private bool _musicHeld;
    private string? _track;
    private bool _silenceReported;
    private WavWriter? _recording;
    private float[] _recordBuffer = [];
    private double _recordOwed;

    /// <param name="sounds">Makes the game's sounds; called once, when mixing starts. Absent: a game without sounds.</param>
    /// <param name="frame">The engine's frame number, for the requests' record.</param>
    public EngineAudio(ILog log, Func<long> frame, Func<SoundBank>? sounds = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _frame = frame ?? throw new ArgumentNullException(nameof(frame));
        _sounds = sounds;
    }

    /// <summary>What the game asked for, as heard.</summary>
    public SoundRequestLog Requests { get; } = new();

    /// <summary>The effect every button press plays; none when absent.</summary>
    public string? ClickCue { get; set; }

    /// <summary>The key that mutes and unmutes everything; none when absent.</summary>
    public Key? MuteKey { get; set; }

    /// <summary>The loop the game asked for last; absent after the music was stopped.</summary>
    public string? MusicTrack => _track;

    /// <summary>The mixer, once a host has started mixing.</summary>
    public Mixer? Mixer => _mixer;

    public bool IsMixing => _mixer is not null;

    public AudioLevels Levels
    {
        get => _levels;
        set
        {
            _levels = value ?? throw new ArgumentNullException(nameof(value));
            ApplyLevels();
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value) return;
            _muted = value;
            ApplyLevels();
            _log.Write(LogSeverity.Info, value ? "Sound muted" : "Sound unmuted");
        }
    }

    /// <summary>The gain effects are heard at now: 0 when muted or switched off.</summary>
    public float EffectsGain => _muted ? 0 : _levels.EffectsGain;

    /// <summary>The gain music is heard at now: 0 when muted or switched off.</summary>
    public float MusicGain => _muted ? 0 : _levels.MusicGain;

    /// <summary>
    /// Holds the music (it fades out and waits) while something covers the game, such as a
    /// full-screen ad; the engine sets it every frame.
    /// </summary>
    public bool MusicHeld
    {
        get => _musicHeld;
        set
        {
            _musicHeld = value;
            if (_mixer is not null) _mixer.MusicHeld = value;
        }
    }

    public void Play(string cue, float pitch = 1f, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(cue);
        float gain = EffectsGain * Math.Max(0, volume);
        Requests.Add(new SoundRequest(_frame(), SoundKind.Effect, cue, pitch, gain));
        if (_mixer is not null && !_mixer.Play(cue, pitch, volume)) ReportUnknown(cue);
    }

    /// <summary>Plays <see cref="ClickCue"/>, when there is one: a button was pressed.</summary>
    public void PlayClick()
    {
        if (ClickCue is { } cue) Play(cue);
    }

    public void PlayMusic(string track, float fadeSeconds = IAudio.DefaultFadeSeconds)
    {
        ArgumentNullException.ThrowIfNull(track);
        // The loop already playing carries on: a request for it is no news.
        if (track == _track) return;
        _track = track;
        Requests.Add(new SoundRequest(_frame(), SoundKind.Music, track, 1f, MusicGain));
        if (_mixer is not null && !_mixer.PlayMusic(track, fadeSeconds)) ReportUnknown(track);
    }

    public void StopMusic(float fadeSeconds = IAudio.DefaultFadeSeconds)
    {
        if (_track is null) return;
        _track = null;
        Requests.Add(new SoundRequest(_frame(), SoundKind.MusicStop, "", 1f, 0f));
        _mixer?.StopMusic(fadeSeconds);
    }

    /// <summary>Makes the game's sounds now (they take a moment), so mixing can start without a pause.</summary>
    public SoundBank PrepareSounds()
    {
        if (_bank is not null) return _bank;
        var started = System.Diagnostics.Stopwatch.StartNew();
        _bank = _sounds?.Invoke() ?? SoundBank.Empty;
        _log.Write(LogSeverity.Info, $"Sounds made: {_bank.Count} in {started.Elapsed.TotalMilliseconds:0} ms");
        return _bank;
    }

    /// <summary>
    /// The mixer a host plays or records: made at the first call with the game's sounds, the
    /// levels and the music the game has asked for so far.
    /// </summary>
    public Mixer StartMixing(MixerOptions? options = null)
    {
        if (_mixer is not null) return _mixer;
        _mixer = new Mixer(PrepareSounds(), options);
        ApplyLevels();
        _mixer.MusicHeld = _musicHeld;
        if (_track is not null && !_mixer.PlayMusic(_track, IAudio.DefaultFadeSeconds)) ReportUnknown(_track);
        return _mixer;
    }

    /// <summary>
    /// Says once, in one line, that the game plays silently and why; later calls say nothing.
    /// </summary>
    public void ReportSilent(string reason, LogSeverity severity = LogSeverity.Info)
    {
        if (_silenceReported) return;
        _silenceReported = true;
        _log.Write(severity, $"No sound: {reason}; the game plays silently");
    }

    /// <summary>True once <see cref="ReportSilent"/> has said its line.</summary>
    public bool SilenceReported => _silenceReported;

    /// <summary>
    /// Records the mix to <paramref name="wav"/> from now on, rendered offline in step with the
    /// frames (<see cref="EndFrame"/>): the same session gives the same file.
    /// </summary>
    public void StartRecording(WavWriter wav)
    {
        ArgumentNullException.ThrowIfNull(wav);
        if (_recording is not null) throw new InvalidOperationException("the mix is already being recorded");
        StartMixing();
        _recording = wav;
    }

    /// <summary>Whether the mix is being recorded to a file (the device is then not fed).</summary>
    public bool IsRecording => _recording is not null;

    /// <summary>Ends a recording and says what it holds; absent when none was made.</summary>
    public AudioStats? FinishRecording()
    {
        if (_recording is not { } wav) return null;
        _recording = null;
        return wav.Finish();
    }

    /// <summary>The end of a frame of <paramref name="deltaSeconds"/>: a recording gets that much of the mix.</summary>
    public void EndFrame(float deltaSeconds)
    {
        if (_recording is null || _mixer is null || !(deltaSeconds > 0)) return;
        _recordOwed += (double)deltaSeconds * SoundClip.SampleRate;
        int n = (int)_recordOwed;
        if (n == 0) return;
        _recordOwed -= n;
        if (_recordBuffer.Length < n) _recordBuffer = new float[n];
        var span = _recordBuffer.AsSpan(0, n);
        _mixer.Render(span);
        _recording.Write(span);
    }

    private void ApplyLevels()
    {
        if (_mixer is null) return;
        _mixer.EffectsLevel = EffectsGain;
        _mixer.MusicLevel = MusicGain;
    }

    private void ReportUnknown(string name)
    {
        if (_unknownReported.Add(name)) _log.Write(LogSeverity.Warning, $"No sound named '{name}' (the game's sounds: {string.Join(", ", _mixer!.Bank.Names.Order(StringComparer.Ordinal))})");
    }

    public void Dispose() => FinishRecording();
}
