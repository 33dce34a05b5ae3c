namespace Lodix.Engine.Desktop.Rendering;

/// <summary>Something that draws into the frame's render target; drawers run in ascending <see cref="Order"/> after the clear.</summary>
public interface IDesktopDrawer
{
    /// <summary>Lower orders draw first (further back).</summary>
    int Order { get; }

    /// <summary>Draws this frame's content; the render target is bound and the sprite batch is not begun.</summary>
    void Draw(DesktopDrawContext context);
}
