/*
 * Passes clipboard text to and from native SDL2, keeping an in-process copy of what was set here.
 * The getter returns that copy only when SDL2 or its entry point cannot be loaded, or the call
 * gives a null pointer.
 */
using System.Runtime.InteropServices;
using Lodix.Engine.UI;

namespace Lodix.Engine.Desktop.UI;

/// <summary>The system clipboard through SDL (which MonoGame's desktop backend ships); an in-process one when SDL refuses.</summary>
internal sealed class DesktopClipboard : IClipboard
{
    private readonly MemoryClipboard _fallback = new();

    /// <summary>
    /// Returns a raw pointer, not a string, because the caller must hand the same pointer back to
    /// SDL_free.
    /// </summary>
    [DllImport("SDL2", EntryPoint = "SDL_GetClipboardText")]
    private static extern IntPtr GetClipboardText();

    [DllImport("SDL2", EntryPoint = "SDL_SetClipboardText")]
    private static extern int SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    [DllImport("SDL2", EntryPoint = "SDL_free")]
    private static extern void Free(IntPtr memory);

    public string Text
    {
        get
        {
            try
            {
                var p = GetClipboardText();
                if (p == IntPtr.Zero) return _fallback.Text;
                var text = Marshal.PtrToStringUTF8(p) ?? "";
                // PtrToStringUTF8 has already copied the bytes, so the native buffer can go.
                Free(p);
                return text;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return _fallback.Text;
            }
        }
        set
        {
            // Stored before the native call, so the text survives when that call throws; null
            // becomes empty.
            _fallback.Text = value ?? "";
            try
            {
                SetClipboardText(_fallback.Text);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // The in-process copy serves.
            }
        }
    }
}
