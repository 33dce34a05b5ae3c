/*
 * Lets the user pick one option from a popup built on demand. Show copies the template, fills one
 * row per option and lays a transparent full-screen button beneath it; a row's toggle leads to
 * OnSelectItem, which sets Value and calls Hide. Hide is also reached from that button, from
 * cancel and from disabling, and it destroys both objects. Value changes pass through Set, which
 * clamps, refreshes the caption and raises the event. Code that edits options directly must call
 * RefreshShownValue itself to update the caption.
 */
using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Input;

namespace Lodix.Engine.UI;

/// <summary>One choice of a drop-down: a text and an optional picture.</summary>
[Serializable]
public sealed class OptionData
{
    public string text = "";
    public Sprite? image;

    public OptionData() { }

    public OptionData(string text, Sprite? image = null)
    {
        this.text = text;
        this.image = image;
    }
}

/// <summary>
/// Shows the chosen option in a caption; a click opens a scrolling popup list (a copy of <see cref="template"/>)
/// above everything, and choosing an item sets <see cref="Value"/>. A click outside closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [SerializeField] private int _value;
    /// <summary>The inactive list to copy: it holds a scroll view whose content has one item with a toggle.</summary>
    public RectTransform? template;
    public Text? captionText;
    public Image? captionImage;
    /// <summary>The text and picture inside the template's item.</summary>
    public Text? itemText;
    public Image? itemImage;
    public List<OptionData> options = new();
    [NonSerialized] public UiEvent<int> onValueChanged = new();
    private GameObject? _list;
    private GameObject? _blocker;

    public const int ListSortingOrder = 30000;

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>
    /// A list destroyed from elsewhere counts as closed, so Show can open a new one.
    /// </summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The open list, while it is shown.</summary>
    public GameObject? List => IsExpanded ? _list : null;

    private void Set(int value, bool notify)
    {
        // With 5 options, 9 becomes 4 and -2 becomes 0; without options the index is 0.
        var v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
        if (v == _value)
        {
            // An unchanged index raises no event, but the caption is redrawn because the option
            // behind it may have been replaced.
            RefreshShownValue();
            return;
        }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> items)
    {
        options.AddRange(items);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // The index returns to 0 without raising onValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // An index outside the list, possible after direct edits, gives an empty caption and no
        // picture instead of throwing.
        var option = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText is { IsDestroyed: false }) captionText.Content = option?.text ?? "";
        if (captionImage is { IsDestroyed: false })
        {
            captionImage.Sprite = option?.image;
            captionImage.Enabled = option?.image is not null;
        }
    }

    protected internal override void Start()
    {
        template?.GameObject.SetActive(false);
        RefreshShownValue();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Show();
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <summary>Opens the list over everything, one item per option, the current one checked.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded || template is null || template.IsDestroyed) return;
        var root = GetComponentInParent<Canvas>()?.RootCanvas;
        if (root is null) return;
        _blocker = CreateBlocker(root);
        var wasActive = template.GameObject.ActiveSelf;
        // Copied while inactive so that the list stays off until its rows are filled; the
        // template's own state is restored right after.
        template.GameObject.SetActive(false);
        var list = Instantiate(template.GameObject, template.Parent, false);
        template.GameObject.SetActive(wasActive);
        list.Name = "Dropdown List";
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        var item = list.GetComponentInChildren<Toggle>(true);
        if (item is null)
        {
            Destroy(list);
            return;
        }
        var itemRect = (RectTransform)item.Transform;
        var content = (RectTransform)itemRect.Parent!;
        var height = itemRect.Rect.Height;
        var templateItem = template.GameObject.GetComponentInChildren<Toggle>(true);
        // itemText and itemImage point into the template, so their paths are measured there and
        // then looked up by name in each copy.
        var textPath = itemText is null || templateItem is null ? null : PathFrom(templateItem.Transform, itemText.Transform);
        var imagePath = itemImage is null || templateItem is null ? null : PathFrom(templateItem.Transform, itemImage.Transform);
        item.GameObject.SetActive(false);
        for (var i = 0; i < options.Count; i++)
        {
            // A for loop shares one i, which would equal options.Count by the time a listener ran;
            // each listener needs its own copy.
            var index = i;
            var copy = Instantiate(item.GameObject, content, false);
            copy.SetActive(true);
            copy.Name = $"Item {i}: {options[i].text}";
            var rt = (RectTransform)copy.Transform;
            // Rows run downwards from the template item: with height 20 and a first Y of -15 they
            // lie at -15, -35 and -55.
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, itemRect.AnchoredPosition.Y - i * height);
            if (textPath is not null && copy.Transform.Find(textPath)?.GameObject.GetComponent<Text>() is { } text) text.Content = options[i].text;
            if (imagePath is not null && copy.Transform.Find(imagePath)?.GameObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = options[i].image;
                image.Enabled = options[i].image is not null;
            }
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            // The toggle's new value is ignored, so a row that changes to off, such as the checked
            // one clicked again, also selects its index and closes the list.
            toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
        }
        // The gap above the first row, measured for a centred pivot, is repeated below the last: 3
        // rows of 20 with a first Y of -15 give 60 + (15 - 10) * 2 = 70. The maximum keeps a
        // negative gap from shrinking the content.
        content.SizeDelta = new Vector2(content.SizeDelta.X, options.Count * height + MathF.Max(0, -itemRect.AnchoredPosition.Y - height / 2) * 2);
        list.SetActive(true);
        _list = list;
        // Scroll the chosen item into view.
        if (list.GetComponent<ScrollRect>() is { } scroll && options.Count > 1)
            scroll.VerticalNormalizedPosition = 1 - (float)_value / (options.Count - 1);
    }

    private static string? PathFrom(Transform root, Transform target)
    {
        var parts = new List<string>();
        for (var t = target; t is not null; t = t.Parent)
        {
            // Names are gathered from the target upwards and then reversed, so Label, Row becomes
            // Row/Label. The root's own name is left out, which lets Show rename the copies; a
            // target outside the root gives null, and Show then leaves that part unfilled.
            if (ReferenceEquals(t, root)) return string.Join('/', Enumerable.Reverse(parts));
            parts.Add(t.Name);
        }
        return null;
    }

    private GameObject CreateBlocker(Canvas root)
    {
        var go = new GameObject("Blocker");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(root.Transform, false);
        rt.Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        // One below the list, so the blocker catches clicks beside the rows without covering them.
        canvas.SortingOrder = ListSortingOrder - 1;
        var image = go.AddComponent<Image>();
        image.Color = Mathematics.Color.Clear;
        go.AddComponent<Button>().onClick.AddListener(Hide);
        return go;
    }

    private void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list is { IsDestroyed: false } list)
        {
            // Switched off first so that it disappears at once, whenever Destroy takes effect.
            list.SetActive(false);
            Destroy(list);
        }
        if (_blocker is { IsDestroyed: false } blocker)
        {
            blocker.SetActive(false);
            Destroy(blocker);
        }
        _list = _blocker = null;
        // OnDisable leads here too, so the dropdown selects itself only while an engine exists and
        // it is still enabled.
        if (EngineRuntime.HasCurrent && IsActiveAndEnabled) Select();
    }
}
