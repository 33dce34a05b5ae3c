/*
 * Checks that SpriteSwitch swaps the sprite of the Image beside it when the bundle and picture can
 * be found, and otherwise leaves it alone. The constructor loads the common/atlas bundle and gives
 * the image a known sprite and a 5 by 5 size, so each row can tell a change from no change.
 */
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.UI;
using Lodix.Shell.Tests.ScriptFramework;

namespace Lodix.Shell.Tests.Ui;

public sealed class SpriteSwitchTests : IDisposable
{
    private readonly BundleFixture _f = new();
    private readonly Image _image;
    private readonly SpriteSwitch _switch;
    private readonly Sprite _before = Sprite.Create(new Texture2D(4, 4), "before");

    public SpriteSwitchTests()
    {
        var loaded = false;
        // The load reports through a callback, so Settle waits on the flag; without it a row could
        // look for its picture before the bundle is there.
        _f.Res.LoadAssetBundle("common/atlas", _ => loaded = true);
        _f.Settle(() => loaded);
        var go = new GameObject("img");
        _image = go.AddComponent<Image>();
        _image.Sprite = _before;
        _image.RectTransform.SizeDelta = new System.Numerics.Vector2(5, 5);
        _switch = go.AddComponent<SpriteSwitch>();
        _switch.assetname = "common/atlas";
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    // bundle (null: the component's), picture, native size, changes
    [InlineData(null, "icon", false, true)]
    [InlineData(null, "Icon", true, true)]
    [InlineData("common/atlas", "icon", true, true)]
    [InlineData(null, "nosuchpicture", true, false)]
    [InlineData("ui/nosuchbundle", "icon", true, false)]
    [InlineData(null, "", true, false)]
    public void A_picture_from_a_bundle_replaces_the_image_only_when_found(string? bundle, string picture, bool nativeSize, bool changes)
    {
        if (bundle is null) _switch.SetSprite(picture, nativeSize);
        else _switch.SetSprite(bundle, picture, nativeSize);
        if (!changes)
        {
            Assert.Same(_before, _image.Sprite);
            return;
        }
        Assert.Equal("icon", _image.Sprite!.Name.ToLowerInvariant());
        // Without nativeSize the 5 by 5 from the constructor must survive the swap.
        Assert.Equal(nativeSize ? _image.NativeSize : new System.Numerics.Vector2(5, 5), _image.RectTransform.SizeDelta);
    }
}
