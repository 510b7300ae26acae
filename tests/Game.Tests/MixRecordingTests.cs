/*
 * Records the game's sound to WAV files through the real command-line parser and the headless
 * runner, then checks the files and the printed summary. ChainScript writes an input timeline into
 * a temporary folder, and Run parses the arguments, plays the session and returns the exit code
 * with both text streams. Summary and Db turn the printed line back into numbers that can be
 * compared with a measurement of the file itself. Every run gets a data folder inside the test's
 * own temporary folder, so stored progress does not leak between tests.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using BallGame;
using BallGame.CommandLine;
using Game.Tests.Support;
using Platform.Audio.Files;
using Platform.Input;

namespace Game.Tests;

/// <summary>
/// A game's mix recorded with <c>--record-audio</c> through the command line and the headless
/// run, on the tests' own level 1 (a line of five cubes, cleared by one straight shot): offline,
/// in step with the frames, no audio device needed.
/// </summary>
public partial class MixRecordingTests
{
    /// <summary>
    /// At 735 samples a frame, 300 frames make 220500 samples, which the summary must report as
    /// 5.00 seconds.
    /// </summary>
    private const int Frames = 300;

    /// <summary>The level started, then one straight shot that sets the whole line off.</summary>
    private static string ChainScript(TempFolder folder)
    {
        // Events are listed in frame order: a tap on frames 5 and 6 starts the level, and the
        // press that begins the shot follows on frame 20.
        var events = new List<InputEvent>
        {
            new() { Frame = 5, Event = "down", X = 270, Y = 480 },
            new() { Frame = 6, Event = "up", X = 270, Y = 480 },
            new() { Frame = 20, Event = "down", X = 270, Y = 528 },
        };
        // Spreads the pull over eight frames: i = 1 gives frame 21 at Y 552, and i = 8 gives frame
        // 28 at Y 720, where the release on frame 29 also lands. X stays at 270, which keeps the
        // shot straight.
        for (int i = 1; i <= 8; i++) events.Add(new() { Frame = 20 + i, Event = "move", X = 270, Y = 528 + 24 * i });
        events.Add(new() { Frame = 29, Event = "up", X = 270, Y = 720 });
        string path = Path.Combine(folder.Path, "chain.json");
        // The seed and scene travel inside the timeline, which is why the tests that use this
        // script pass neither on the command line.
        File.WriteAllText(path, new InputTimeline { Seed = 7, Scene = "1", Events = events }.ToJson());
        return path;
    }

    /// <summary>
    /// Parse returns null when it refuses the arguments. That becomes an exception carrying the
    /// code and the error text, so a mistyped option is not mistaken for a run that ended with an
    /// exit code. Parser output is discarded, leaving only the run's own text in Output.
    /// </summary>
    private static (int Exit, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var options = GameCommandLine.Parse(args, TextWriter.Null, error, out int code) ?? throw new InvalidOperationException($"refused ({code}): {error}");
        int exit = Program.RunHeadless(options, GameScenes.FixtureGame, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Both levels accept "-inf" besides a number, because a silent mix has no finite level in
    /// decibels.
    /// </summary>
    [GeneratedRegex(@"Mix recorded to (?<path>.+): (?<seconds>[\d.]+) s, peak (?<peak>-?[\d.]+|-inf) dBFS, loudness (?<rms>-?[\d.]+|-inf) dBFS RMS")]
    private static partial Regex Summary();

    /// <summary>
    /// "-inf" is mapped by hand because double.Parse does not read that spelling. The invariant
    /// culture keeps the point as the decimal mark on any machine.
    /// </summary>
    private static double Db(string text) => text == "-inf" ? double.NegativeInfinity : double.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// Checks the summary against the file: the levels are measured again from the WAV samples and
    /// compared with the printed ones to one decimal place.
    /// </summary>
    [Fact]
    public void AChainsMix_IsWrittenAsAWavFile_WithItsPeakAndLoudnessPrinted()
    {
        using var folder = new TempFolder("mix-");
        string wavPath = Path.Combine(folder.Path, "chain.wav");
        var (exit, output, _) = Run("--headless", "--data-dir", folder.Folder("data"), "--input", ChainScript(folder), "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--record-audio", wavPath);
        Assert.Equal(0, exit);

        var summary = Summary().Match(output);
        Assert.True(summary.Success, output);
        var wav = WavReader.Read(File.ReadAllBytes(wavPath));
        Assert.Equal(Frames * 735, wav.Samples.Length);
        Assert.Equal("5.00", summary.Groups["seconds"].Value);
        var measured = LevelMeter.Measure(wav.Samples);
        Assert.Equal(measured.PeakDbfs, Db(summary.Groups["peak"].Value), 1);
        Assert.Equal(measured.RmsDbfs, Db(summary.Groups["rms"].Value), 1);
        // Audible, the music well under it, and never past the limiter's ceiling.
        Assert.InRange(measured.PeakDbfs, -20, -1 + 0.01);
        Assert.InRange(measured.RmsDbfs, -45, -12);
    }

    /// <summary>
    /// Compares the files byte by byte, so header and samples must both repeat. Each recording has
    /// its own data folder; with a shared one, the second run would start from the progress stored
    /// by the first.
    /// </summary>
    [Fact]
    public void TheSameSession_GivesTheSameFile()
    {
        using var folder = new TempFolder("mix-");
        string script = ChainScript(folder);
        byte[] Record(string name)
        {
            string wav = Path.Combine(folder.Path, name);
            Run("--headless", "--data-dir", folder.Folder("data-" + name), "--input", script, "--frames", "200", "--record-audio", wav);
            return File.ReadAllBytes(wav);
        }
        Assert.Equal(Record("a.wav"), Record("b.wav"));
    }

    /// <summary>
    /// Plays the same chain with sound muted. The file is still written, but its samples must be
    /// exactly zero, not merely quiet.
    /// </summary>
    [Fact]
    public void Muted_TheMixIsSilence()
    {
        using var folder = new TempFolder("mix-");
        string wavPath = Path.Combine(folder.Path, "muted.wav");
        var (exit, output, _) = Run("--headless", "--mute", "--data-dir", folder.Folder("data"), "--input", ChainScript(folder), "--frames", "200", "--record-audio", wavPath);
        Assert.Equal(0, exit);
        Assert.All(WavReader.Read(File.ReadAllBytes(wavPath)).Samples, s => Assert.Equal(0f, s));
        Assert.Contains("peak -inf dBFS", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The parent folders are deliberately absent, so the file cannot be created. The command must
    /// find this out before play begins, which the empty output and the missing prefs.json show.
    /// </summary>
    [Fact]
    public void AFileThatCannotBeWritten_IsOneLine_AndNoRun()
    {
        using var folder = new TempFolder("mix-");
        string wavPath = Path.Combine(folder.Path, "no", "such", "folder", "mix.wav");
        var (exit, output, error) = Run("--headless", "--data-dir", folder.Folder("data"), "--frames", "10", "--record-audio", wavPath);
        Assert.Equal(2, exit);
        Assert.StartsWith($"--record-audio '{wavPath}': the file cannot be written", error, StringComparison.Ordinal);
        // Trim removes the final line break first; otherwise Split would return an extra empty
        // entry for a single line.
        Assert.Single(error.Trim().Split('\n'));
        Assert.Empty(output);
        Assert.False(File.Exists(Path.Combine(folder.Path, "data", "prefs.json")), "nothing ran");
    }
}
