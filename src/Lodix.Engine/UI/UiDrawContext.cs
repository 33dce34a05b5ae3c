using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

/// <summary>The state of the walk while canvases fill the draw list: clip, group alpha, screen flip.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(UiDrawList list, ITextMeasurer measurer, float screenHeight)
    {
        List = list;
        Measurer = measurer;
        ScreenHeight = screenHeight;
    }

    public UiDrawList List { get; }
    public ITextMeasurer Measurer { get; private set; }
    public float ScreenHeight { get; private set; }

    /// <summary>Starts a new walk with this context (a build reuses its list's context rather than making one).</summary>
    internal void Restart(ITextMeasurer measurer, float screenHeight)
    {
        Measurer = measurer;
        ScreenHeight = screenHeight;
        Clip = null;
        Alpha = 1f;
    }

    /// <summary>Scissor rectangle in screen pixels (top-left origin), or null.</summary>
    public Rect? Clip { get; internal set; }

    /// <summary>Product of the canvas groups' alpha above the current element.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>A UI (y-up) point to screen pixels with the origin at the top-left.</summary>
    public Vector2 ToScreen(Vector2 world) => new(world.X, ScreenHeight - world.Y);

    /// <summary>A world rectangle to the screen.</summary>
    public Rect ToScreen(Rect world) => new(world.X, ScreenHeight - world.YMax, world.Width, world.Height);

    public void AddQuad(object owner, Transform transform, Texture2D? texture, Rect local, Rect source, Color color, bool gray, Material? material)
    {
        if (color.A <= 0 || local.Width <= 0 || local.Height <= 0) return;
        var m = transform.LocalToWorldMatrix;
        Rect dest;
        float rotation = 0;
        bool flipX = false, flipY = false;
        if (MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f)
        {
            var a = Vector2.Transform(new Vector2(local.XMin, local.YMin), m);
            var b = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
            flipX = b.X < a.X;
            flipY = b.Y < a.Y;
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            dest = new Rect(min.X, ScreenHeight - max.Y, max.X - min.X, max.Y - min.Y);
            if (Clip is { } clip && !clip.Overlaps(dest)) return;
        }
        else
        {
            var topLeft = ToScreen(Vector2.Transform(new Vector2(local.XMin, local.YMax), m));
            var sx = new Vector2(m.M11, m.M12).Length();
            var sy = new Vector2(m.M21, m.M22).Length();
            dest = new Rect(topLeft.X, topLeft.Y, local.Width * sx, local.Height * sy);
            rotation = -MathF.Atan2(m.M12, m.M11);
        }
        List.Items.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Quad, Owner = owner, Texture = texture, Destination = dest, Source = source, Rotation = rotation,
            Color = color, Gray = gray, Clip = Clip, Material = material, FlipX = flipX, FlipY = flipY,
        });
    }

    /// <summary>Adds one line of text whose upper-left corner is at a local point.</summary>
    public void AddText(object owner, Transform transform, Font? font, float size, FontStyle style, string text, Vector2 localTopLeft, Color color)
    {
        if (color.A <= 0 || text.Length == 0) return;
        var m = transform.LocalToWorldMatrix;
        var pos = ToScreen(Vector2.Transform(localTopLeft, m));
        var scale = new Vector2(m.M21, m.M22).Length();
        List.Items.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Text, Owner = owner, Font = font, FontSize = size * scale, FontStyle = style, Text = text,
            Destination = new Rect(pos.X, pos.Y, 0, 0), Color = color, Clip = Clip,
        });
    }

    /// <summary>Adds textured triangles given in local space with texture coordinates 0..1.</summary>
    public void AddMesh(object owner, Transform transform, Texture2D? texture, IReadOnlyList<(Vector2 Local, Vector2 Uv)> triangles, Color color, bool gray, Material? material)
    {
        if (color.A <= 0 || triangles.Count < 3) return;
        var m = transform.LocalToWorldMatrix;
        var vs = new UiVertex[triangles.Count];
        for (var i = 0; i < vs.Length; i++) vs[i] = new UiVertex(ToScreen(Vector2.Transform(triangles[i].Local, m)), triangles[i].Uv);
        List.Items.Add(new UiDrawItem { Kind = UiDrawKind.Mesh, Owner = owner, Texture = texture, Vertices = vs, Color = color, Gray = gray, Clip = Clip, Material = material });
    }
}
