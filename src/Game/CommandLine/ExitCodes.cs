using Platform.Desktop.Windowing;

namespace BallGame.CommandLine;

/// <summary>What the game's exit code says: one table for the help text, the README and the tests.</summary>
public static class ExitCodes
{
    /// <summary>The run ended as asked: the window was closed, the frames ran, the game quit, or Ctrl+C / SIGTERM ended it with everything saved.</summary>
    public const int Ok = 0;

    /// <summary>The run ended, but the <c>--record</c> recording could not be written.</summary>
    public const int RecordingNotSaved = DesktopHost.RecordingNotSavedExitCode;

    /// <summary>The command line is wrong, an <c>--input</c> timeline cannot be read, or the <c>--record-audio</c> file cannot be written.</summary>
    public const int Usage = 2;

    /// <summary>The game could not start: its first scene is missing or broken, or it did not finish loading.</summary>
    public const int NotStarted = DesktopHost.NotLoadedExitCode;

    /// <summary>No window could be opened (no display); <c>--offscreen</c> draws without one.</summary>
    public const int NoDisplay = DesktopHost.NoDisplayExitCode;

    /// <summary>A screenshot that was asked for could not be saved.</summary>
    public const int ScreenshotNotSaved = DesktopHost.ScreenshotFailedExitCode;

    /// <summary>Another game is running on the same data folder.</summary>
    public const int DataFolderInUse = 6;

    /// <summary>Every code with what it means, in order.</summary>
    public static IReadOnlyList<(int Code, string Meaning)> Table { get; } =
    [
        (Ok, "the run ended as asked (window closed, frames run, the game quit, or Ctrl+C / SIGTERM, with everything saved)"),
        (RecordingNotSaved, "the run ended, but the --record recording could not be written"),
        (Usage, "the command line is wrong, the --input timeline cannot be read, or the --record-audio file cannot be written"),
        (NotStarted, "the game could not start: its first scene is missing or broken, or it did not finish loading"),
        (NoDisplay, "no window could be opened (no display); --offscreen draws without one"),
        (ScreenshotNotSaved, "a screenshot that was asked for could not be saved"),
        (DataFolderInUse, "another game is already running on the same data folder (--data-dir gives this one its own)"),
    ];

    /// <summary>The table as the help text shows it.</summary>
    public static string HelpText => "Exit codes:\n" + string.Join('\n', Table.Select(e => $"  {e.Code}  {e.Meaning}"));
}
