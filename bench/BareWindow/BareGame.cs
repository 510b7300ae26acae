using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BareWindow;

/// <summary>
/// The least a MonoGame window can do: a portrait window of the game's size that clears and
/// presents, with the game's device settings. The yardstick for the game's drawing and start-up.
/// </summary>
public sealed class BareGame : Game
{
    private readonly long? _frames;
    private long _drawn;

    public BareGame(int width = 540, int height = 960, long? frames = null)
    {
        _frames = frames;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        Window.Title = "bare";
    }

    /// <summary>Frames drawn so far.</summary>
    public long Drawn => _drawn;

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(41, 51, 84));
        base.Draw(gameTime);
        _drawn++;
        if (_frames is { } n && _drawn >= n) Exit();
    }
}
