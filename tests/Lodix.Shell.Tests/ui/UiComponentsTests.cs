/*
 * Runs the small UI and scene components on a host at 30 frames a second: button press animation,
 * greying, native size, safe area, particle scaling, rotation, shader rebinding and camera lookup.
 * A test builds its objects, adds the component, lets frames or seconds pass on the host and then
 * reads the resulting state. Tween state is static and shared between tests, so it is destroyed
 * both before and after each one.
 */
using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;
using Lodix.Engine.Rendering;
using Lodix.Engine.Tweening;
using Lodix.Engine.UI;
using Lodix.Shell.Tests.ScriptFramework;

namespace Lodix.Shell.Tests.Ui;

public sealed class UiComponentsTests : IDisposable
{
    private readonly ShellFixture _f = new(fps: 30);

    public UiComponentsTests()
    {
        Tweens.Clear(destroy: true);
        _f.Host.Step();
    }

    public void Dispose()
    {
        Tweens.Clear(destroy: true);
        _f.Dispose();
    }

    /// <summary>
    /// The animation needs a Button on the same object, whose Interactable decides whether a press
    /// counts. Tests call the pointer handlers directly and pass null as event data.
    /// </summary>
    private static ButtonAnimation PressableButton(bool interactable = true)
    {
        var go = new GameObject("button");
        go.AddComponent<RectTransform>();
        go.AddComponent<Button>().Interactable = interactable;
        return go.AddComponent<ButtonAnimation>();
    }

    [Fact]
    public void A_press_grows_the_button_and_a_release_brings_it_back()
    {
        var b = PressableButton();
        b.OnPointerDown(null);
        _f.Host.Advance(0.25);
        Assert.Equal(new Vector3(1.2f), b.Transform.LocalScale);
        b.OnPointerUp(null);
        // The release kills the press tween but leaves it in curTween, so the way back to scale 1
        // is not carried by that field.
        Assert.False(b.curTween!.IsActive());
        _f.Host.Advance(0.15);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    [Fact]
    public void A_button_that_is_not_interactable_keeps_its_scale()
    {
        var b = PressableButton(interactable: false);
        b.OnPointerDown(null);
        _f.Host.Step(10);
        b.OnPointerUp(null);
        _f.Host.Step(10);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        // A press that is refused must not create a tween at all, so an unchanged scale alone
        // would not be enough proof.
        Assert.Null(b.curTween);
    }

    [Fact]
    public void A_second_press_kills_the_first_tween_and_starts_from_the_current_scale()
    {
        var b = PressableButton();
        // A larger target than the usual 1.2 leaves a wide range in which the scale after three
        // frames, 0.1 s, is clearly between start and end.
        b.scale = 2;
        b.OnPointerDown(null);
        var first = b.curTween!;
        _f.Host.Step(3);
        var mid = b.Transform.LocalScale;
        Assert.InRange(mid.X, 1.01f, 1.99f);
        b.OnPointerDown(null);
        Assert.False(first.IsActive());
        _f.Host.Step(1);
        // The second tween has to start at mid, not at 1, or the button would visibly jump back on
        // a quick second press.
        Assert.Equal(mid, ((Vector3Tweener)b.curTween!).StartValue);
        _f.Host.Advance(0.3);
        Assert.Equal(new Vector3(2), b.Transform.LocalScale);
    }

    [Fact]
    public void Grey_switches_the_colour_of_one_material_kept_on_the_image()
    {
        var go = new GameObject("img");
        var image = go.AddComponent<Image>();
        var gray = go.AddComponent<ImageGray>();
        // The material is in place as soon as the component is added, with no frame run. Greying
        // then just switches its colour, white for normal and black for grey, so the instance must
        // stay the same.
        var material = image.Material;
        Assert.NotNull(material);
        Assert.Equal("UI/DefaultGray", material.Shader.Name);
        Assert.Equal(Color.White, material.Color);
        gray.SetGray(true);
        Assert.Same(material, image.Material);
        Assert.Equal(Color.Black, material.Color);
        Assert.True(gray.isGray);
        gray.SetGray(false);
        Assert.Same(material, image.Material);
        Assert.Equal(Color.White, material.Color);
    }

    [Fact]
    public void Native_size_follows_the_picture_once_at_start()
    {
        var go = new GameObject("img");
        var image = go.AddComponent<Image>();
        image.Sprite = Sprite.Create(new Texture2D(40, 20));
        go.AddComponent<AutoNativeSize>();
        _f.Host.Step();
        Assert.Equal(new Vector2(40, 20), image.RectTransform.SizeDelta);
        // A later sprite of another size must not resize the image again.
        image.Sprite = Sprite.Create(new Texture2D(8, 8));
        _f.Host.Step();
        Assert.Equal(new Vector2(40, 20), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void Safe_area_equal_to_the_screen_gives_full_anchors_written_only_once()
    {
        var go = new GameObject("panel");
        var panel = go.AddComponent<RectTransform>();
        var bounds = go.AddComponent<SetCanvasBounds>();
        _f.Host.Step();
        Assert.Equal((Vector2.Zero, Vector2.One), (panel.AnchorMin, panel.AnchorMax));
        Assert.Equal(new Rect(0, 0, _f.Host.Runtime.Screen.Width, _f.Host.Runtime.Screen.Height), bounds.lastSafeArea);
        // This value is a probe: it survives three frames because the safe area has not changed,
        // and is overwritten once the screen gets a new size.
        panel.AnchorMin = new Vector2(0.3f, 0.3f);
        _f.Host.Step(3);
        Assert.Equal(new Vector2(0.3f, 0.3f), panel.AnchorMin);
        _f.Host.Runtime.Screen.SetSize(800, 600);
        _f.Host.Step();
        Assert.Equal((Vector2.Zero, Vector2.One), (panel.AnchorMin, panel.AnchorMax));
    }

    /// <summary>
    /// The factor is the screen's width to height ratio divided by 1136 / 640 = 1.775, and at most
    /// 1. For 1024 by 768 that is 1.3333 / 1.775 = 0.7512; 1950 by 900 has a ratio of 2.17 and
    /// stays at 1.
    /// </summary>
    [Theory]
    // screen width, height, factor
    [InlineData(1024, 768, 0.7511737f)]
    [InlineData(1950, 900, 1f)]
    [InlineData(1136, 640, 1f)]
    public void Particle_effects_shrink_on_screens_narrower_than_the_design(int w, int h, float factor)
    {
        _f.Host.Runtime.Screen.SetSize(w, h);
        var root = new GameObject("fx");
        var a = new GameObject("a").AddComponent<ParticleSystem>();
        a.Transform.SetParent(root.Transform, false);
        // Starting at 2 shows that the factor multiplies the scale a system already has instead of
        // replacing it.
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = new GameObject("b").AddComponent<ParticleSystem>();
        b.Transform.SetParent(root.Transform, false);
        // An inactive system is collected and scaled as well, hence the count of two.
        b.GameObject.SetActive(false);
        var ext = root.AddComponent<UIParticleExtend>();
        Assert.Equal(2, ext.scaleDatas.Count);
        _f.Host.Step();
        Assert.Equal(2 * factor, a.Transform.LocalScale.X, 4);
        Assert.Equal(factor, b.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void Particle_design_size_comes_from_the_canvas_scaler_and_gone_systems_are_skipped()
    {
        _f.Host.Runtime.Screen.SetSize(1000, 1000);
        // The scaler has to exist before the component is added, because the design size is
        // already read by then. The ratios are 1 for the screen and 2 for the design, which gives
        // 0.5.
        new GameObject("canvas").AddComponent<CanvasScaler>().referenceResolution = new Vector2(2000, 1000);
        var root = new GameObject("fx");
        var a = new GameObject("a").AddComponent<ParticleSystem>();
        a.Transform.SetParent(root.Transform, false);
        var gone = new GameObject("gone").AddComponent<ParticleSystem>();
        gone.Transform.SetParent(root.Transform, false);
        var ext = root.AddComponent<UIParticleExtend>();
        Assert.Equal((2000f, 1000f), (ext.designWidth, ext.designHeight));
        // Destroyed after it was collected but before the scaling frame, so the component meets a
        // dead entry and must still scale the other one.
        EngineObject.DestroyImmediate(gone.GameObject);
        _f.Host.Step();
        Assert.Equal(0.5f, a.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Rotate_turns_about_3_33_degrees_a_frame_at_30_frames_per_second()
    {
        var r = new GameObject("spin").AddComponent<Rotate>();
        r.Transform.EulerAngles = new Vector3(0, 10, 0);
        _f.Host.Step();
        // Measured from the second frame on, so whatever the first frame sets up does not count.
        // Three frames of 10/3 degrees make 10.
        var before = r.angle.Y;
        _f.Host.Step(3);
        Assert.Equal(10f / 3f * 3, r.angle.Y - before, 2);
        Assert.Equal(r.angle.Y, r.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Dont_destroy_survives_a_scene_change()
    {
        var keep = new GameObject("keep");
        keep.AddComponent<DontDestroy>();
        var lose = new GameObject("lose");
        _f.Host.Runtime.Scenes.RegisterScene("other", _ => { });
        _f.Host.Runtime.Scenes.LoadScene("other");
        // The scene change has taken effect by the end of this frame.
        _f.Host.Step();
        Assert.True(EngineObject.IsAlive(keep));
        Assert.False(EngineObject.IsAlive(lose));
    }

    [Fact]
    public void Shader_reset_rebinds_materials_by_shader_name()
    {
        // The first shader is destroyed and its name registered again, so materials holding the
        // old one can be rebound to the fresh one. The name Test/Unknown has no live replacement,
        // and its material must keep the shader it has.
        var old = ShaderRegistry.Register("Test/Reset");
        EngineObject.DestroyImmediate(old);
        var fresh = ShaderRegistry.Register("Test/Reset");
        var unknown = ShaderRegistry.Register("Test/Unknown");
        EngineObject.DestroyImmediate(unknown);

        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.SetActive(false);
        var r1 = root.AddComponent<MeshRenderer>();
        // The empty slot must be passed over without stopping the material behind it from being
        // handled; the inactive child checks that the search goes below the root.
        r1.SharedMaterials = [new Material(old), null, new Material(unknown)];
        var r2 = child.AddComponent<MeshRenderer>();
        r2.SharedMaterial = new Material(old);
        root.AddComponent<ShaderReset>();
        _f.Host.Step();
        Assert.Same(fresh, r1.SharedMaterials[0]!.Shader);
        Assert.Same(unknown, r1.SharedMaterials[2]!.Shader);
        Assert.Same(fresh, r2.SharedMaterial!.Shader);

        var loose = new Material(old);
        Util.ResetShader(loose);
        Assert.Same(fresh, loose.Shader);
        // These two calls have no assertion: they pass when null and an object of an unsuitable
        // type are ignored without an exception.
        Util.ResetShader(null);
        Util.ResetShader("not an object");
    }

    [Fact]
    public void Cameras_are_found_by_tag()
    {
        var main = new GameObject("main") { Tag = Tags.MainCamera }.AddComponent<Camera>();
        var ui = new GameObject("ui") { Tag = "UICamera" }.AddComponent<Camera>();
        Assert.Same(ui, Util.GetCameraByTag("UICamera"));
        Assert.Same(main, Util.GetCameraByTag(Tags.MainCamera));
        Assert.Same(main, Camera.main);
        // A tag that no camera carries gives null, so callers have to check the result.
        Assert.Null(Util.GetCameraByTag("none"));
    }
}
