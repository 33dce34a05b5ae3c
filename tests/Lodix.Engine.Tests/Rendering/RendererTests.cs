/*
 * Checks that reading Material on a MeshRenderer gives that renderer its own copy, so a texture
 * set through it does not reach others that use the shared material.
 */
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Mathematics;
using Lodix.Engine.Rendering;

namespace Lodix.Engine.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void The_own_material_is_a_copy_so_the_shared_one_keeps_its_texture()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Shader.Find(ShaderRegistry.UiDefault)!);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        var tex = Texture2D.Solid(2, 2, Color.Red);
        // This read makes the copy and also puts it in place as a's SharedMaterial, which b's
        // reference does not follow.
        a.Material!.SetTexture(Material.MainTexture, tex);
        Assert.Same(tex, a.Material.MainTex);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Null(shared.MainTex);
        Assert.Same(shared, b.SharedMaterial);
    }
}
