using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Localization;
using Lodix.Engine.UI;

/// <summary>
/// A per-language picture on a button, with a pressed variant; position i of the picture arrays belongs to
/// <see cref="languages"/>[i]. A language without a picture leaves the image as it is.
/// </summary>
public sealed class ButtonImageTerm : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public List<string> languages = new();
    public Sprite?[] normals = [];
    public Sprite?[] presses = [];
    public Button? btn;
    public Image? image;

    protected override void OnEnable()
    {
        Reset();
        Show(normals);
    }

    public void Reset()
    {
        btn ??= GetComponent<Button>();
        image ??= GetComponent<Image>();
    }

    /// <summary>The first position of the language, or the number of languages when it has none.</summary>
    public int GetLanguageIndex(string _language)
    {
        var i = languages.IndexOf(_language);
        return i < 0 ? languages.Count : i;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        Reset();
        if (btn is not null && btn.Interactable) Show(presses);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Reset();
        if (btn is not null && btn.Interactable) Show(normals);
    }

    private void Show(Sprite?[] pictures)
    {
        var i = GetLanguageIndex(Localization.CurrentLanguage);
        if (image is not null && pictures is not null && i < pictures.Length && pictures[i] is { } sprite) image.Sprite = sprite;
    }
}
