using BareWindow;

// A bare MonoGame window, for start-up and drawing comparisons: `--frames N` closes it after N frames.
long? frames = null;
for (int i = 0; i < args.Length - 1; i++)
    if (args[i] == "--frames" && long.TryParse(args[i + 1], out long n)) frames = n;
if (args.Contains("--help"))
{
    Console.WriteLine("BareWindow [--frames N]: opens a 540x960 MonoGame window that only clears and presents; closes after N frames.");
    return 0;
}
using var game = new BareGame(frames: frames ?? 1);
game.Run();
return 0;
