using Platform.Audio.Files;
using Platform.FrameLoop;

namespace BallGame.CommandLine;

/// <summary>
/// The WAV file <c>--record-audio</c> names: opened before the run (a path that cannot be
/// written is one line and no run), fed by the engine frame by frame, and at the end its
/// length, peak and loudness printed.
/// </summary>
internal static class MixRecordingFile
{
    /// <summary>The file, made empty; absent when none was asked for. False, having said why, when it cannot be written.</summary>
    public static bool TryOpen(LaunchOptions options, TextWriter error, out WavWriter? wav)
    {
        wav = null;
        if (options.RecordAudio is not { } path) return true;
        try
        {
            wav = WavWriter.Create(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"--record-audio '{path}': the file cannot be written ({e.Message})");
            return false;
        }
    }

    /// <summary>Finishes the recording of <paramref name="engine"/> and says on <paramref name="output"/> what it holds.</summary>
    public static void Finish(Engine engine, LaunchOptions options, TextWriter output)
    {
        if (engine.Audio.FinishRecording() is not { } stats) return;
        output.WriteLine($"Mix recorded to {Path.GetFullPath(options.RecordAudio!)}: {stats}");
    }
}
