using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Rendering;
using Lodix.Engine.UI;

/// <summary>The application-wide skin index, set by the scripts and read by skin items as they are created.</summary>
public sealed class QXSource
{
    public static int mSkinIndex;

    public static void SetIndex(int index) => mSkinIndex = index;

    public static int GetIndex() => mSkinIndex;
}

/// <summary>Picks, by the skin index taken at creation, which object, picture, text or texture to use; a later index change does not reach it.</summary>
public abstract class QXItemBase : Behaviour
{
    public int mSkinIndex;

    protected override void Awake() => mSkinIndex = QXSource.GetIndex();

    protected override void Start() => Apply(mSkinIndex);

    protected abstract void Apply(int index);
}

/// <summary>Shows only the object of the skin.</summary>
public sealed class QXItemGameObject : QXItemBase
{
    public List<GameObject?> refList = [null, null];

    protected override void Apply(int index)
    {
        if (index < 0 || index >= refList.Count || refList[index] is not { } chosen || !IsAlive(chosen)) return;
        foreach (var go in refList)
            if (go is not null && IsAlive(go)) go.SetActive(ReferenceEquals(go, chosen));
    }
}

/// <summary>The skin's picture on the object's image.</summary>
public sealed class QXItemSprite : QXItemBase
{
    public List<Sprite?> refList = [null, null];

    protected override void Apply(int index)
    {
        if (index < 0 || index >= refList.Count || refList[index] is not { } sprite) return;
        if (GetComponent<Image>() is { } image) image.Sprite = sprite;
    }
}

/// <summary>The skin's string on the object's text, or else its input field.</summary>
public sealed class QXItemText : QXItemBase
{
    public List<string> refList = ["", ""];

    protected override void Apply(int index)
    {
        if (index < 0 || index >= refList.Count) return;
        var value = refList[index] ?? "";
        if (GetComponent<Text>() is { } text) text.Content = value;
        else if (GetComponent<InputField>() is { } field) field.Text = value;
    }
}

/// <summary>The skin's texture on the object's raw image, or else on its mesh renderer's own material.</summary>
public sealed class QXItemTexture : QXItemBase
{
    public List<Texture2D?> refList = [null, null];

    protected override void Apply(int index)
    {
        if (index < 0 || index >= refList.Count || refList[index] is not { } texture) return;
        if (GetComponent<RawImage>() is { } raw) raw.Texture = texture;
        else if (GetComponent<MeshRenderer>() is { } renderer && renderer.Material is { } material) material.SetTexture(Material.MainTexture, texture);
    }
}
