namespace Lodix.Engine.Platform;

/// <summary>
/// Focus and pause of the application as the host reports them (window focus; minimised or hidden). Behaviours hear
/// each change once. Pausing takes focus away first, tells the behaviours, then holds the audio; resuming lets the
/// audio go first, then tells the behaviours and gives focus back when the window has it. Focus that arrives while
/// paused waits for the resume.
/// </summary>
public sealed class ApplicationState
{
    private readonly EngineRuntime _runtime;
    private bool _windowHasFocus = true;

    internal ApplicationState(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>What behaviours were last told about focus.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>True while the application is paused (minimised or hidden).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised after behaviours heard a pause and before they hear a resume (the audio follows it).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>The window gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        _windowHasFocus = hasFocus;
        if (!IsPaused) TellFocus(hasFocus);
    }

    /// <summary>The window was minimised or hidden (true), or shown again (false).</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        if (paused)
        {
            TellFocus(false);
            IsPaused = true;
            _runtime.SendApplicationPause(true);
            PauseChanged?.Invoke(true);
            return;
        }
        IsPaused = false;
        PauseChanged?.Invoke(false);
        _runtime.SendApplicationPause(false);
        TellFocus(_windowHasFocus);
    }

    private void TellFocus(bool hasFocus)
    {
        if (hasFocus == HasFocus) return;
        HasFocus = hasFocus;
        _runtime.SendApplicationFocus(hasFocus);
    }
}
