using Platform.Testing;

namespace Platform.Tests.Physics.Robustness;

public class CrossProcessDeterminismTests
{
    [Fact]
    public void AChainOfContacts_EndsTheSame_InSeparateProcesses()
    {
        // Object hash codes and such differ from process to process; the physics must not
        // depend on them, or a recorded session or a level solution would replay differently.
        var results = new HashSet<string>();
        for (int run = 0; run < 4; run++)
        {
            using var child = StressChild.Start("physics", "300");
            string output = child.StandardOutput.ReadToEnd().Trim();
            Assert.True(child.WaitForExit(60_000), "the child did not finish");
            Assert.Equal(0, child.ExitCode);
            Assert.Matches("^[0-9A-F]{16}$", output);
            results.Add(output);
        }
        Assert.Single(results);
    }
}
