using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;

/// <summary>Draws an image in grey through the "UI/DefaultGray" material: black colour is grey, white is normal.</summary>
public sealed class ImageGray : Behaviour
{
    public Image? image;
    public bool isGray;
    private Material? grayMtl;

    protected override void Awake()
    {
        EnsureMaterial();
        SetGray(isGray);
    }

    public void Reset() => image ??= GetComponent<Image>();

    public void SetGray(bool isGray)
    {
        EnsureMaterial();
        this.isGray = isGray;
        if (grayMtl is null) return;
        grayMtl.Color = isGray ? Color.Black : Color.White;
        if (image is not null) image.Material = grayMtl;
    }

    private void EnsureMaterial()
    {
        Reset();
        if (grayMtl is not null) return;
        var shader = Shader.Find(ShaderRegistry.UiDefaultGray) ?? ShaderRegistry.Register(ShaderRegistry.UiDefaultGray);
        grayMtl = new Material(shader);
        if (image is not null) image.Material = grayMtl;
    }
}
