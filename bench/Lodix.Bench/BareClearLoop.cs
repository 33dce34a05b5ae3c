using Lodix.Engine.Desktop;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Lodix.Bench;

/// <summary>
/// The baseline of the idle-screen benchmark: a MonoGame window of the client's size that only clears and presents,
/// at a fixed frame rate, for a given time. Run as its own process (<c>--bare-clear-loop SECONDS FPS</c>), since a
/// process opens one window loop.
/// </summary>
public sealed class BareClearLoop : Game
{
    private readonly double _seconds;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    private BareClearLoop(double seconds, int fps)
    {
        _seconds = seconds;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DesktopHost.DefaultWidth,
            PreferredBackBufferHeight = DesktopHost.DefaultHeight,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / fps);
    }

    public static int Run(double seconds, int fps)
    {
        using var game = new BareClearLoop(seconds, fps);
        game.Run();
        return 0;
    }

    protected override void Update(GameTime gameTime)
    {
        if (_clock.Elapsed.TotalSeconds >= _seconds) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        base.Draw(gameTime);
    }
}
