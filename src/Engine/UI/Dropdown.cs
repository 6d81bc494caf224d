/*
 * Keeps a chosen index into a list of options and mirrors it in a caption text and image. A left
 * click or submit calls Show, which builds two temporary layers under the root canvas: a
 * transparent full-size blocker and, one sorting step higher, the scrolling list of item buttons.
 * Clicking an item goes through Choose to the value setter and then Hide, while clicking the
 * blocker goes straight to Hide. The layers are built anew for each opening, so option changes
 * made while the list is open appear at the next one.
 */
using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// A choice among options: the caption shows the chosen one; a click opens the list above all
/// other UI, choosing an item sets <see cref="value"/>, a click anywhere else closes it. A list
/// longer than the room below (or above) the control scrolls, opened at the chosen item.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text)
        {
            this.text = text;
        }

        public OptionData(string text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }

        public string text = "";

        public Sprite? image;
    }

    /// <summary>Sorting order of the open list; the blocker behind it sits one below.</summary>
    public const int ListSortingOrder = 30000;

    [SerializeField]
    private int valueField;
    /// <summary>
    /// Both are null while closed; Show creates them as a pair and Hide destroys them as a pair.
    /// </summary>
    private GameObject? list;
    private GameObject? blocker;

    public Text? captionText;

    public Image? captionImage;

    /// <summary>Colours of the open list.</summary>
    public Color listColor = new(0.95f, 0.95f, 0.95f);

    public Color itemTextColor = new(0.1f, 0.1f, 0.1f);

    [field: SerializeField]
    public List<OptionData> options { get; set; } = new();

    public UIEvent<int> onValueChanged { get; set; } = new();

    public int value
    {
        get => valueField;
        set => Set(value, sendCallback: true);
    }

    public bool IsExpanded => list is not null && !list.IsDestroyed;

    public void SetValueWithoutNotify(int input) => Set(input, sendCallback: false);

    /// <summary>
    /// Clamps the input to the options, so with three options 7 becomes 2, and any input becomes 0
    /// when there are none. The index is stored and the caption refreshed before listeners run, so
    /// they see the new state.
    /// </summary>
    private void Set(int input, bool sendCallback)
    {
        int next = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        // An unchanged index raises no event, but the caption is still refreshed because the
        // option's text or image may have changed.
        if (next == valueField)
        {
            RefreshShownValue();
            return;
        }
        valueField = next;
        RefreshShownValue();
        if (sendCallback)
        {
            onValueChanged.Invoke(next);
        }
    }

    public void ClearOptions()
    {
        options.Clear();
        valueField = 0;
        RefreshShownValue();
    }

    public void AddOptions(List<string> texts)
    {
        options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> entries)
    {
        options.AddRange(entries);
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> images)
    {
        options.AddRange(images.Select(s => new OptionData("", s)));
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // An index with no option, as in an empty list, yields null, which blanks the text and
        // disables the image.
        var shown = valueField >= 0 && valueField < options.Count ? options[valueField] : null;
        if (captionText is not null && !captionText.IsDestroyed)
        {
            captionText.text = shown?.text ?? "";
        }
        if (captionImage is not null && !captionImage.IsDestroyed)
        {
            captionImage.sprite = shown?.image;
            captionImage.enabled = shown?.image is not null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The open layers hang under the root canvas, not under this object, so disabling it would
        // otherwise leave them on screen.
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Show();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public void Show()
    {
        if (!isActiveAndEnabled || !IsInteractable() || IsExpanded)
        {
            return;
        }
        var rootCanvas = gameObject.GetComponentInParent<Canvas>()?.rootCanvas;
        if (rootCanvas is null)
        {
            return;
        }
        var own = RectTransform.Of(gameObject);
        var screenRect = own.GetScreenRect();
        // Both corners are converted to canvas units, with y measured up from the bottom; area is
        // the lower-left corner and size the control's extent.
        var area = rootCanvas.ScreenToCanvas(screenRect.position);
        var size = rootCanvas.ScreenToCanvas(RectMath.Max(screenRect)) - area;

        // The blocker covers the whole canvas just under the list, so a click outside the list
        // lands on its button and closes both.
        blocker = Layer("Blocker", rootCanvas, ListSortingOrder - 1);
        var blockerRect = RectTransform.Of(blocker);
        blockerRect.anchorMin = Vector2.Zero;
        blockerRect.anchorMax = Vector2.One;
        blockerRect.sizeDelta = Vector2.Zero;
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);

        list = Layer("Dropdown List", rootCanvas, ListSortingOrder);
        var listRect = RectTransform.Of(list);
        listRect.anchorMin = Vector2.Zero;
        listRect.anchorMax = Vector2.Zero;
        listRect.pivot = new Vector2(0f, 1f);
        float itemHeight = Math.Max(size.Y, 20f);
        float full = itemHeight * options.Count;
        float below = area.Y, above = rootCanvas.rectTransform.rect.height - (area.Y + size.Y);
        // Below the control when there is room, else above it; else where there is more room, scrolling.
        bool down = full <= below || (full > above && below >= above);
        // Rounds the room down to whole items, at least one. Example: items of 30, ten options,
        // 100 below and 200 above: full is 300 and fits neither side, so the list opens upwards
        // with height 180, showing six items.
        float room = Math.Max(itemHeight, MathF.Floor(Math.Max(down ? below : above, itemHeight) / itemHeight) * itemHeight);
        float height = Math.Min(full, room);
        listRect.sizeDelta = new Vector2(size.X, height);
        // The pivot is the list's top-left corner, so opening upwards adds the list's height to
        // the control's top edge.
        listRect.anchoredPosition = new Vector2(area.X, down ? area.Y : area.Y + size.Y + height);
        list.AddComponent<Image>().color = listColor;
        list.AddComponent<Mask>();
        var scroll = list.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var content = new GameObject("Content", typeof(RectTransform));
        content.transform.SetParent(list.transform, false);
        var contentRect = content.GetComponent<RectTransform>()!;
        contentRect.anchorMin = new Vector2(0f, 1f);
        contentRect.anchorMax = new Vector2(1f, 1f);
        contentRect.pivot = new Vector2(0.5f, 1f);
        // The content keeps its full height while the list masks it; since height never exceeds
        // full, the scroll clamp below has a valid range. With full 300 and height 180, a chosen
        // index of 8 gives 240, limited to 120.
        contentRect.sizeDelta = new Vector2(0f, full);
        contentRect.anchoredPosition = Vector2.Zero;
        scroll.content = contentRect;
        // Opened at the chosen item, so it is in sight.
        contentRect.anchoredPosition = new Vector2(0f, Math.Clamp(itemHeight * valueField, 0f, full - height));
        for (int i = 0; i < options.Count; i++)
        {
            // A for loop shares one i among its closures; without this copy every item would
            // choose options.Count.
            int index = i;
            var item = new GameObject($"Item {i}: {options[i].text}", typeof(RectTransform));
            item.transform.SetParent(content.transform, false);
            var itemRect = item.GetComponent<RectTransform>()!;
            itemRect.anchorMin = new Vector2(0f, 1f);
            itemRect.anchorMax = new Vector2(1f, 1f);
            itemRect.pivot = new Vector2(0.5f, 1f);
            itemRect.sizeDelta = new Vector2(0f, itemHeight);
            itemRect.anchoredPosition = new Vector2(0f, -itemHeight * i);
            var background = item.AddComponent<Image>();
            background.color = i == valueField ? new Color(0.8f, 0.87f, 1f) : listColor;
            var button = item.AddComponent<Button>();
            button.targetGraphic = background;
            button.onClick.AddListener(() => Choose(index));

            var label = new GameObject("Item Label", typeof(RectTransform));
            label.transform.SetParent(item.transform, false);
            var labelRect = label.GetComponent<RectTransform>()!;
            labelRect.anchorMin = Vector2.Zero;
            labelRect.anchorMax = Vector2.One;
            labelRect.sizeDelta = new Vector2(-16f, 0f);
            var text = label.AddComponent<Text>();
            text.text = options[i].text;
            text.color = itemTextColor;
            text.alignment = TextAnchor.MiddleLeft;
            text.fontSize = captionText?.fontSize ?? 14;
        }
    }

    /// <summary>
    /// overrideSorting lets the layer's own order count although it is nested, and its own
    /// GraphicRaycaster makes its graphics reachable by the pointer.
    /// </summary>
    private static GameObject Layer(string name, Canvas rootCanvas, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(rootCanvas.transform, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    /// <summary>
    /// Listeners run while the list is still open. Picking the current item raises no event but
    /// still closes the list.
    /// </summary>
    private void Choose(int index)
    {
        value = index;
        Hide();
    }

    public void Hide()
    {
        if (list is not null)
        {
            Destroy(list);
            list = null;
        }
        if (blocker is not null)
        {
            Destroy(blocker);
            blocker = null;
        }
    }
}
