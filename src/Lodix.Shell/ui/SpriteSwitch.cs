using Lodix.Engine.Core;
using Lodix.Engine.UI;
using ScriptFramework;

/// <summary>Shows a picture taken by name from an asset bundle; an unknown picture leaves the image as it is.</summary>
public sealed class SpriteSwitch : Behaviour
{
    public string assetname = "";
    public Image? image;

    public void Reset() => image ??= GetComponent<Image>();

    public void SetSprite(string spriteName, bool nativeSize) => SetSprite(assetname, spriteName, nativeSize);

    public void SetSprite(string abName, string spriteName, bool nativeSize)
    {
        Reset();
        if (image is null || string.IsNullOrEmpty(abName) || string.IsNullOrEmpty(spriteName)) return;
        var sprite = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.GetSprite(abName, spriteName);
        if (sprite is null) return;
        image.Sprite = sprite;
        if (nativeSize) image.SetNativeSize();
    }
}
