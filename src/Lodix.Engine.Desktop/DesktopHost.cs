using Lodix.Engine.Core;
using Lodix.Engine.Desktop.Audio;
using Lodix.Engine.Desktop.Fonts;
using Lodix.Engine.Desktop.Input;
using Lodix.Engine.Desktop.Platform;
using Lodix.Engine.Desktop.Rendering;
using Lodix.Engine.Platform;
using Lodix.Engine.Timing;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineVector2 = System.Numerics.Vector2;

namespace Lodix.Engine.Desktop;

/// <summary>
/// The desktop window. Each MonoGame update runs one whole engine frame; the frame's render phase draws
/// into a design-resolution render target (drawers in order, then the immediate-mode GUI), and MonoGame's
/// draw only scales that target into the window.
/// </summary>
public sealed class DesktopHost : Game
{
    public const int DefaultWidth = 1136;
    public const int DefaultHeight = 640;

    /// <summary>The smallest client area the window can be dragged to: half the design width keeps texts readable.</summary>
    public const int MinimumWidth = 640, MinimumHeight = 360;

    private readonly GraphicsDeviceManager _graphics;
    private readonly List<IDesktopDrawer> _drawers = new();
    private readonly TestPatternDrawer _testPattern = new();
    private readonly DesktopInput _input = new();
    private readonly List<(string Path, double At)> _screenshots = new();
    private readonly RedrawGate _redraw = new();
    private static readonly Color Backdrop = new(24, 28, 36);
    private bool _drewThisFrame;
    private bool _wasUnsettled;
    private Point _followedSize;
    private readonly System.Diagnostics.Stopwatch _pace = new();
    private TimeSpan _paceStart;
    private bool _pictureInWindow;
    private bool _windowHoldsPicture;
    private double _lastPresent = double.NegativeInfinity;
    private readonly MinimisedPause _minimised;
    private DesktopDrawContext? _context;
    private RenderTarget2D? _target;
    private Rectangle _blit;
    private bool _quitSent;
    private double _fpsWindowStart;
    private int _fpsFrames;

    /// <summary>Creates the window's engine on the real clock; the calling thread becomes the engine's main thread.</summary>
    public DesktopHost(AppEnvironment? environment = null, int width = DefaultWidth, int height = DefaultHeight)
    {
        // SDL has started (the base constructor); the GL libraries load beside the rest of the start.
        NativePreload.BeginGraphicsLibraries();
        Runtime = new EngineRuntime(new SystemClock(), environment);
        Runtime.Screen.SetSize(width, height);
        Fonts = new DesktopFonts();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
        _graphics.DeviceReset += (_, _) => _redraw.Invalidate();
        Window.AllowUserResizing = true;
        Window.Title = Runtime.App.ProductName;
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        TargetElapsedTime = FrameTime();
        Runtime.AddPhaseHandler(FramePhase.Input, FeedInput);
        Runtime.AddPhaseHandler(FramePhase.Render, Render);
        Runtime.App.QuitRequested += OnQuitRequested;
        Activated += (_, _) =>
        {
            _redraw.Invalidate();
            Runtime.Application.SetFocus(true);
        };
        Deactivated += (_, _) => Runtime.Application.SetFocus(false);
        _minimised = new MinimisedPause(Runtime.Application, () => MinimisedPause.IsSdlWindowMinimised(Window.Handle));
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Sets the size the window opens with (before <see cref="Game.Run()"/>) or changes to.</summary>
    public void SetWindowSize(int width, int height)
    {
        Runtime.Screen.SetSize(width, height);
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        if (_graphics.GraphicsDevice != null) _graphics.ApplyChanges();
    }

    public DesktopFonts Fonts { get; }

    /// <summary>False when the machine has no sound device; audio then stays silent.</summary>
    public bool AudioAvailable { get; private set; }

    /// <summary>Draws the test pattern even when other drawers are registered.</summary>
    public bool ShowTestPattern { get; set; }

    /// <summary>Quits the application once this much real time has passed (null: never).</summary>
    public double? QuitAfterSeconds { get; set; }

    /// <summary>Frames per second over the last second.</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>Frames whose render pass drew (frames with nothing changed keep the last picture and do not count).</summary>
    public int DrawnFrames => _redraw.DrawnFrames;

    /// <summary>The design-resolution target of the last rendered frame.</summary>
    public RenderTarget2D? RenderTarget => _target;

    /// <summary>Whether the last frame drew straight into the window's back buffer rather than the target.</summary>
    internal bool DrewToWindow => _pictureInWindow;

    /// <summary>Screenshots that could not be written.</summary>
    public int FailedScreenshots { get; private set; }

    /// <summary>Screenshots requested and not taken yet (the run ended before their time).</summary>
    public int PendingScreenshots => _screenshots.Count;

    /// <summary>Raised on the main thread with the path of each screenshot written.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>Pause, low frame rate and no drawing while the window is minimised.</summary>
    internal MinimisedPause Minimised => _minimised;

    public void AddDrawer(IDesktopDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        _drawers.Add(drawer);
        // Stable: drawers of equal order keep the order they were added in.
        var sorted = _drawers.OrderBy(d => d.Order).ToList();
        _drawers.Clear();
        _drawers.AddRange(sorted);
    }

    public bool RemoveDrawer(IDesktopDrawer drawer) => _drawers.Remove(drawer);

    /// <summary>Writes a PNG of the render target after the first frame rendered at or after the given real time.</summary>
    public void RequestScreenshot(string path, double atSeconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshots.Add((Path.GetFullPath(path), atSeconds));
    }

    protected override void Initialize()
    {
        base.Initialize();
        AudioAvailable = DesktopAudio.TryStart(Runtime.Log);
        Window.ClientSizeChanged += (_, _) =>
        {
            FollowWindowSize();
            _redraw.Invalidate();
        };
        _input.Attach(Window);
        _input.SetMinimumWindowSize(Window, MinimumWidth, MinimumHeight);
        FollowWindowSize();
        // The window's GL surface keeps the size the window opened with (MonoGame's default) until the first
        // present after the resize: a first picture shown then would appear cropped until the next one, up to a
        // second later. A blank present here makes the surface follow before anything is drawn.
        GraphicsDevice.Clear(Backdrop);
        GraphicsDevice.Present();
        _context = new DesktopDrawContext(GraphicsDevice, Fonts, Runtime);
        _fpsWindowStart = Runtime.Time.RealtimeSinceStartup;
        if (!Fonts.HasDefault) Runtime.Log.Warning("No system font found; texts are not drawn (install fonts-wqy-microhei).");
    }

    protected override void Update(GameTime gameTime)
    {
        var now = Runtime.Time.RealtimeSinceStartup;
        var late = Lateness(gameTime);
        if (QuitAfterSeconds is { } limit && now >= limit) Runtime.App.Quit();
        if (Runtime.App.IsQuitRequested) return;
        _minimised.Poll();
        _drewThisFrame = false;
        var settled = WindowSettled();
        if (!settled) _wasUnsettled = true;
        else if (_wasUnsettled)
        {
            // The first frame with the window's real size draws anew.
            _wasUnsettled = false;
            _redraw.Invalidate();
        }
        Runtime.RunFrame();
        PaceAfterLongFrames(late, gameTime);
        TargetElapsedTime = _minimised.FrameTime(FrameTime());
        if (!settled)
        {
            // The window has not taken its size yet (or is being resized): a picture laid out for another size
            // would show shifted and cropped, so nothing is shown until the sizes agree.
            SuppressDraw();
        }
        else if (_minimised.ShouldDraw) SkipPresentWhenUnchanged();
        else
        {
            // The first frame shown again draws anew.
            _redraw.Invalidate();
            SuppressDraw();
        }
        CountFrame(Runtime.Time.RealtimeSinceStartup);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_pictureInWindow)
        {
            // A back buffer loses its picture on a present: one shown before is drawn again.
            if (!_windowHoldsPicture) DrawScene(toWindow: true);
            _windowHoldsPicture = false;
            base.Draw(gameTime);
            return;
        }
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(Color.Black);
        if (_target != null && _context != null)
        {
            var batch = _context.SpriteBatch;
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
            batch.Draw(_target, _blit, Color.White);
            batch.End();
        }
        base.Draw(gameTime);
    }

    private double _lastKeepAlive = double.NegativeInfinity;
    private static Action? s_pumpEvents;

    /// <summary>
    /// While the frame is held up (the script debugger stopped at a breakpoint): answers the window system and shows
    /// the last picture again a few times a second; input stays queued for when the frame goes on.
    /// </summary>
    public void KeepResponsive()
    {
        (s_pumpEvents ??= PumpEventsCall())();
        var now = Runtime.Time.RealtimeSinceStartup;
        if (now - _lastKeepAlive < 0.1 || _context == null || _target == null) return;
        _lastKeepAlive = now;
        DrawScene(toWindow: true);
        GraphicsDevice.Present();
    }

    private static Action PumpEventsCall()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2.dylib" })
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib) && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "SDL_PumpEvents", out var f))
            {
                var pump = System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<PumpEvents>(f);
                return () => pump();
            }
        return () => { };
    }

    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private delegate void PumpEvents();

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        SendQuitOnce();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            SendQuitOnce();
            Runtime.App.QuitRequested -= OnQuitRequested;
            Runtime.Dispose();
            _testPattern.Dispose();
            _context?.Dispose();
            _target?.Dispose();
            _input.Dispose();
            Fonts.Dispose();
        }
        base.Dispose(disposing);
    }

    // Quit may be asked from any thread; the window closes on the main thread.
    private void OnQuitRequested()
    {
        if (Runtime.Dispatcher.IsMainThread) Exit();
        else Runtime.Dispatcher.Enqueue(Exit);
    }

    private void SendQuitOnce()
    {
        if (_quitSent) return;
        _quitSent = true;
        Runtime.SendApplicationQuit();
    }

    private TimeSpan FrameTime() => TimeSpan.FromSeconds(1.0 / Runtime.App.EffectiveFrameRate);

    /// <summary>
    /// Whether the back buffer has the window's present size, the layout following it: a window size that changed
    /// without its event (the first size a window manager gives) is taken here too.
    /// </summary>
    private bool WindowSettled()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return false;
        if (bounds.Size != _followedSize)
        {
            _followedSize = bounds.Size;
            FollowWindowSize();
        }
        var pp = GraphicsDevice.PresentationParameters;
        return pp.BackBufferWidth == bounds.Width && pp.BackBufferHeight == bounds.Height;
    }

    private void FollowWindowSize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width > 0 && bounds.Height > 0) Runtime.Screen.SetSize(bounds.Width, bounds.Height);
    }

    private void FeedInput() => Runtime.Input.Apply(_input.Read(WindowToDesign, IsActive));

    private (EngineVector2, bool) WindowToDesign(Point p)
    {
        if (_target == null || _blit.Width <= 0 || _blit.Height <= 0) return (new EngineVector2(p.X, p.Y), true);
        var x = (p.X - _blit.X) * (float)_target.Width / _blit.Width;
        var y = (p.Y - _blit.Y) * (float)_target.Height / _blit.Height;
        return (new EngineVector2(x, y), x >= 0 && y >= 0 && x < _target.Width && y < _target.Height);
    }

    /// <summary>
    /// After a long frame (a long update, a slow present, or the process not scheduled for a while) MonoGame runs the
    /// frames it missed back to back, each with next to no time passed. The first of them runs at once; the others
    /// are dropped, and the pacing starts again from it (a stepped task's wait then ends on its frame, not up to a
    /// frame later on the old frame grid). A frame that started a whole frame time or more after its place on the
    /// grid is such a first one, whatever made it late.
    /// </summary>
    private void PaceAfterLongFrames(TimeSpan late, GameTime gameTime)
    {
        if (late < TargetElapsedTime) return;
        ResetElapsedTime();
        _pace.Restart();
        _paceStart = gameTime.TotalGameTime;
    }

    // How long after its place on the frame grid this frame started: since the pacing last started, MonoGame runs
    // each frame once its frame time has passed in total. The first frame starts the pacing.
    private TimeSpan Lateness(GameTime gameTime) =>
        _pace.IsRunning ? _pace.Elapsed - (gameTime.TotalGameTime - _paceStart) : TimeSpan.MaxValue;

    // An unchanged frame is not shown again, except once a second, which repairs a window another one covered.
    private void SkipPresentWhenUnchanged()
    {
        var now = Runtime.Time.RealtimeSinceStartup;
        if (_drewThisFrame || now - _lastPresent >= 1.0) _lastPresent = now;
        else SuppressDraw();
    }

    // The frame's render phase: everything is drawn into the design-resolution target, unless nothing changed.
    private void Render()
    {
        if (_context == null || !_minimised.ShouldDraw) return;
        EnsureTarget();
        var screenshot = ScreenshotDue();
        if (screenshot)
        {
            // A picture asked for shows everything as it is now, even a field written where nothing reports it.
            SceneChanges.Mark();
            _redraw.Invalidate();
        }
        if (!_redraw.ShouldDraw(_drawers, _context, ShowTestPattern, _target!.Width, _target.Height))
        {
            Runtime.RunGuiPass();
            TakeDueScreenshots();
            return;
        }
        _drewThisFrame = true;
        // A target the window's size is drawn straight into the back buffer, which spares copying a screen's worth
        // of pixels each drawn frame (costly with software GL); a screenshot frame draws into the target.
        _pictureInWindow = _windowHoldsPicture = !screenshot && TargetFillsWindow();
        DrawScene(_pictureInWindow);
        Runtime.RunGuiPass();
        GraphicsDevice.SetRenderTarget(null);
        TakeDueScreenshots();
    }

    private void DrawScene(bool toWindow)
    {
        if (_context == null || _target == null) return;
        var device = GraphicsDevice;
        device.SetRenderTarget(toWindow ? null : _target);
        device.Clear(Backdrop);
        _context.Width = _target!.Width;
        _context.Height = _target.Height;
        _context.FramesPerSecond = FramesPerSecond;
        if (_drawers.Count == 0 || ShowTestPattern) _testPattern.Draw(_context);
        foreach (var drawer in _drawers.ToArray())
        {
            try
            {
                drawer.Draw(_context);
            }
            catch (Exception e)
            {
                Runtime.Log.Exception(e);
            }
        }
    }

    private void EnsureTarget()
    {
        var (w, h) = (Runtime.Screen.Width, Runtime.Screen.Height);
        if (_target == null || _target.Width != w || _target.Height != h)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        _blit = FitInto(w, h, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
    }

    private bool TargetFillsWindow()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return _target is { } t && t.Width == pp.BackBufferWidth && t.Height == pp.BackBufferHeight
            && _blit == new Rectangle(0, 0, t.Width, t.Height);
    }

    /// <summary>The largest rectangle of the target's aspect that fits centred in the window.</summary>
    internal static Rectangle FitInto(int targetWidth, int targetHeight, int windowWidth, int windowHeight)
    {
        var scale = Math.Min((double)windowWidth / targetWidth, (double)windowHeight / targetHeight);
        var w = (int)Math.Round(targetWidth * scale);
        var h = (int)Math.Round(targetHeight * scale);
        return new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    private bool ScreenshotDue()
    {
        if (_screenshots.Count == 0) return false;
        var now = Runtime.Time.RealtimeSinceStartup;
        foreach (var s in _screenshots)
            if (now >= s.At) return true;
        return false;
    }

    private void TakeDueScreenshots()
    {
        if (_screenshots.Count == 0 || _target == null) return;
        var now = Runtime.Time.RealtimeSinceStartup;
        foreach (var shot in _screenshots.Where(s => now >= s.At).ToList())
        {
            _screenshots.Remove(shot);
            try
            {
                using (var file = File.Create(shot.Path)) _target.SaveAsPng(file, _target.Width, _target.Height);
                Runtime.Log.Info($"Screenshot written to {shot.Path}");
                ScreenshotSaved?.Invoke(shot.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FailedScreenshots++;
                Runtime.Log.Error($"Screenshot to {shot.Path} failed: {e.Message}");
            }
        }
    }

    private void CountFrame(double now)
    {
        _fpsFrames++;
        if (now - _fpsWindowStart < 1.0) return;
        FramesPerSecond = _fpsFrames / (now - _fpsWindowStart);
        _fpsFrames = 0;
        _fpsWindowStart = now;
        Window.Title = $"{Runtime.App.ProductName} — {FramesPerSecond:0} FPS, frame {Runtime.Time.FrameCount}";
    }
}
