using FontStashSharp;
using Lodix.Engine.Assets;
using Lodix.Engine.Threading;

namespace Lodix.Engine.Desktop.Fonts;

/// <summary>Font systems for drawers: the system's CJK-capable default and fonts loaded from bytes, cached by name.</summary>
public sealed class DesktopFonts : IDisposable
{
    private readonly Dictionary<string, FontSystem> _named = new(StringComparer.Ordinal);
    private readonly Func<byte[]?> _loadDefault;
    private readonly Func<byte[]?> _loadDefaultItalic;
    private FontSystem? _default, _defaultItalic;
    private bool _searched, _searchedItalic;

    /// <summary>Uses the system font that <see cref="FontLocator"/> finds (and its italic face) unless loaders are given.</summary>
    public DesktopFonts(Func<byte[]?>? loadDefault = null, Func<byte[]?>? loadDefaultItalic = null)
    {
        if (loadDefault is null)
        {
            // Asking fontconfig and splitting the collection take tens of milliseconds: done while the window comes up.
            var search = new Prefetched<byte[]?>(() => FontLocator.Find() is { } face ? FontLocator.Load(face) : null);
            _loadDefault = () => search.Value;
        }
        else _loadDefault = loadDefault;
        _loadDefaultItalic = loadDefaultItalic ?? (loadDefault is null ? () => FontLocator.FindItalic() is { } face ? FontLocator.Load(face) : null : () => null);
    }

    /// <summary>The italic face of the default font, loaded on first use; null when the family has none.</summary>
    public FontSystem? DefaultItalic
    {
        get => LoadOnce(ref _searchedItalic, ref _defaultItalic, _loadDefaultItalic);
    }

    private static FontSystem? LoadOnce(ref bool searched, ref FontSystem? system, Func<byte[]?> load)
    {
        if (searched) return system;
        searched = true;
        if (load() is { } bytes) system = FromBytes(bytes);
        return system;
    }

    /// <summary>True once a default font was found (false on machines without any font).</summary>
    public bool HasDefault => Default != null;

    /// <summary>The system default font system, loaded on first use; null when no font exists.</summary>
    public FontSystem? Default
    {
        get => LoadOnce(ref _searched, ref _default, _loadDefault);
    }

    /// <summary>The default font at a pixel size; throws when the machine has no font.</summary>
    public SpriteFontBase GetFont(float size) =>
        (Default ?? throw new InvalidOperationException("No system font found (install fonts-wqy-microhei).")).GetFont(size);

    /// <summary>
    /// Side of the glyph atlases in pixels. A screen's texts at their few sizes fit one 512 × 512 atlas (1 MB) where the
    /// library's default 1024 × 1024 keeps 4 MB resident from the first glyph; more atlases follow only as glyphs need them.
    /// </summary>
    public const int AtlasSize = 512;

    /// <summary>A font system for font file bytes (.ttf, .otf, or face 0 of a .ttc).</summary>
    public static FontSystem FromBytes(byte[] bytes, int faceIndex = 0)
    {
        var system = new FontSystem(new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize });
        system.AddFont(TrueTypeCollection.ToSingleFont(bytes, faceIndex));
        return system;
    }

    /// <summary>The font system registered under a name, loading it once from the given bytes.</summary>
    public FontSystem GetOrAdd(string name, Func<byte[]> load)
    {
        if (!_named.TryGetValue(name, out var system)) _named[name] = system = FromBytes(load());
        return system;
    }

    public void Dispose()
    {
        _default?.Dispose();
        _defaultItalic?.Dispose();
        foreach (var s in _named.Values) s.Dispose();
        _named.Clear();
    }
}
