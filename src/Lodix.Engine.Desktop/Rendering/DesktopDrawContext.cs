using Lodix.Engine.Desktop.Fonts;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Lodix.Engine.Assets.Texture2D;

namespace Lodix.Engine.Desktop.Rendering;

/// <summary>What a drawer gets each frame: the device, a shared sprite batch, the target size, fonts and texture decoding.</summary>
public sealed class DesktopDrawContext : IDisposable
{
    private Texture2D? _pixel;

    internal DesktopDrawContext(GraphicsDevice device, DesktopFonts fonts, EngineRuntime runtime)
    {
        GraphicsDevice = device;
        SpriteBatch = new SpriteBatch(device);
        Fonts = fonts;
        Runtime = runtime;
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Shared batch; each drawer calls Begin and End itself.</summary>
    public SpriteBatch SpriteBatch { get; }

    public DesktopFonts Fonts { get; }

    public EngineRuntime Runtime { get; }

    /// <summary>Render target width in design-resolution pixels.</summary>
    public int Width { get; internal set; }

    /// <summary>Render target height in design-resolution pixels.</summary>
    public int Height { get; internal set; }

    public Point Size => new(Width, Height);

    /// <summary>Frames per second measured over the last second of real time.</summary>
    public double FramesPerSecond { get; internal set; }

    /// <summary>A 1×1 white texture for filled rectangles.</summary>
    public Texture2D Pixel
    {
        get
        {
            if (_pixel == null)
            {
                _pixel = new Texture2D(GraphicsDevice, 1, 1);
                _pixel.SetData([Color.White]);
            }
            return _pixel;
        }
    }

    /// <summary>Decodes PNG or JPEG bytes into a texture with premultiplied alpha (what the sprite batch blends); the caller owns it.</summary>
    public Texture2D LoadTexture(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return LoadTexture(stream);
    }

    /// <inheritdoc cref="LoadTexture(byte[])"/>
    public Texture2D LoadTexture(Stream stream) => LoadTexture(GraphicsDevice, stream);

    internal static Texture2D LoadTexture(GraphicsDevice device, Stream stream) =>
        Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);

    /// <summary>
    /// The uploaded form of an engine texture, made on first use from its encoded file or its pixels and kept
    /// in its <see cref="EngineTexture.NativeTexture"/>.
    /// </summary>
    public Texture2D GetTexture(EngineTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.NativeTexture is Texture2D uploaded && !uploaded.IsDisposed) return uploaded;
        Texture2D made;
        if (texture.EncodedData != null) made = LoadTexture(texture.EncodedData);
        else
        {
            made = new Texture2D(GraphicsDevice, texture.Width, texture.Height);
            made.SetData(Premultiply(texture.Pixels ?? new byte[texture.Width * texture.Height * 4]));
        }
        texture.NativeTexture = made;
        return made;
    }

    // Engine pixels are straight alpha; the sprite batch blends premultiplied colours.
    private static Color[] Premultiply(byte[] rgba)
    {
        var colors = new Color[rgba.Length / 4];
        for (var i = 0; i < colors.Length; i++)
        {
            var a = rgba[i * 4 + 3];
            colors[i] = new Color((byte)(rgba[i * 4] * a / 255), (byte)(rgba[i * 4 + 1] * a / 255), (byte)(rgba[i * 4 + 2] * a / 255), a);
        }
        return colors;
    }

    public void Dispose()
    {
        _pixel?.Dispose();
        SpriteBatch.Dispose();
    }
}
