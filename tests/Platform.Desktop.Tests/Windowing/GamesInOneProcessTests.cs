using Platform.Desktop.Tests.Support;
using Platform.Desktop.Windowing;

namespace Platform.Desktop.Tests.Windowing;

/// <summary>Tools and tests run several windows one after another in one process.</summary>
[Collection(RenderedCollection.Name)]
public class GamesInOneProcessTests
{
    [Fact]
    public void A_disposed_game_leaves_no_context_for_the_next_game_to_delete()
    {
        // A context left queued is deleted in the next game's loop, where its handle can be that
        // game's own: the next game then draws and reads back nothing (black screenshots).
        using (var first = new RenderedGame()) first.Frame();
        Assert.Equal(0, GlContextRelease.QueuedCount);
    }
}
