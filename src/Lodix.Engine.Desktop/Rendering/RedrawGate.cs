namespace Lodix.Engine.Desktop.Rendering;

/// <summary>A drawer that can tell whether its picture would differ from the one it drew last.</summary>
public interface IChangeReportingDrawer : IDesktopDrawer
{
    /// <summary>True when drawing now would give a different picture than the last <see cref="IDesktopDrawer.Draw"/>.</summary>
    bool HasChanged(DesktopDrawContext context);
}

/// <summary>
/// Decides each frame whether the render target is drawn again. A frame whose drawers all report no change keeps
/// the last picture: no drawing, no blit, no present, so an idle screen costs little more than the engine frame.
/// A drawer that cannot report changes, the test pattern, a new target size or <see cref="Invalidate"/> draw anew.
/// </summary>
internal sealed class RedrawGate
{
    private (int Width, int Height) _size;
    private bool _invalid = true;

    /// <summary>Frames whose render pass drew into the target.</summary>
    public int DrawnFrames { get; private set; }

    /// <summary>Draw the next frame whatever the drawers say (window resized, shown again, device reset).</summary>
    public void Invalidate() => _invalid = true;

    public bool ShouldDraw(IReadOnlyList<IDesktopDrawer> drawers, DesktopDrawContext context, bool testPattern, int width, int height)
    {
        var draw = _invalid || testPattern || drawers.Count == 0 || _size != (width, height);
        // Every drawer is asked even when the answer is known, so each sees every frame alike.
        foreach (var d in drawers) draw |= d is not IChangeReportingDrawer r || r.HasChanged(context);
        if (!draw) return false;
        _invalid = false;
        _size = (width, height);
        DrawnFrames++;
        return true;
    }
}
