using Lodix.Engine.Desktop;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Lodix.Bench;

/// <summary>
/// The baseline of the idle-screen benchmark: a MonoGame window of the client's size that only clears and presents,
/// at a fixed frame rate, for a given time. Run as its own process (<c>--bare-clear-loop SECONDS FPS</c>), since a
/// process opens one window loop. With a render target (<c>--bare-render-target SECONDS FPS</c>, the memory
/// benchmark's baseline) it clears a target of the design size and draws it into the window with a sprite batch,
/// as the client's window draw does.
/// </summary>
public sealed class BareClearLoop : Game
{
    private readonly double _seconds;
    private readonly bool _renderTarget;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private RenderTarget2D? _target;
    private SpriteBatch? _batch;

    private BareClearLoop(double seconds, int fps, bool renderTarget)
    {
        _seconds = seconds;
        _renderTarget = renderTarget;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DesktopHost.DefaultWidth,
            PreferredBackBufferHeight = DesktopHost.DefaultHeight,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / fps);
    }

    public static int Run(double seconds, int fps, bool renderTarget = false)
    {
        using var game = new BareClearLoop(seconds, fps, renderTarget);
        game.Run();
        return 0;
    }

    protected override void LoadContent()
    {
        if (!_renderTarget) return;
        _target = new RenderTarget2D(GraphicsDevice, DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);
        _batch = new SpriteBatch(GraphicsDevice);
    }

    protected override void Update(GameTime gameTime)
    {
        if (_clock.Elapsed.TotalSeconds >= _seconds) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_target != null && _batch != null)
        {
            GraphicsDevice.SetRenderTarget(_target);
            GraphicsDevice.Clear(Color.DarkGreen);
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(Color.Black);
            _batch.Begin();
            _batch.Draw(_target, GraphicsDevice.Viewport.Bounds, Color.White);
            _batch.End();
        }
        else GraphicsDevice.Clear(Color.Black);
        base.Draw(gameTime);
    }
}
