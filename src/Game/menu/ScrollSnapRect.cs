/*
 * Moves a ScrollRect's content so that one page at a time lines up with the view. On each enable a
 * coroutine waits for the layout, reads the page positions and jumps to the starting page. After
 * that the buttons or the end of a drag choose a page, which becomes current at once, and Update
 * glides the content there over the following frames. A new drag cancels the glide. Positions must
 * be read or supplied before a page turn, since without them the glide can only aim at zero.
 */
using System.Collections;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A paged scroll view that snaps to whole pages (the showcase's skin carousel): a quick swipe
/// turns one page, any other drag settles on the nearest page, and the optional buttons turn pages.
/// </summary>
public sealed class ScrollSnapRect : Behaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    /// <summary>
    /// Each enable goes back to this page, whichever page was current before.
    /// </summary>
    public int startingPage;
    public float fastSwipeThresholdTime = 0.3f;
    public int fastSwipeThresholdDistance = 100;
    public float decelerationRate = 10f;
    public Button? prevButton;
    public Button? nextButton;
    public Sprite? unselectedPage;
    public Sprite? selectedPage;
    public Transform? pageSelectionIcons;
    public int lvl = 1;
    public int curLvl = 1;
    public bool changeSiblingIDForSortingOrder = true;
    public bool refreshEveryEnable;

    private ScrollRect? _scrollRectComponent;
    private RectTransform? _container;
    private bool _horizontal = true;
    /// <summary>
    /// Both SetPagePositions overloads keep this equal to the length of _pagePositions; the page
    /// clamps rely on that to stay inside the list.
    /// </summary>
    private int _pageCount;
    private int _currentPage;
    private bool _lerp;
    private Vector2 _lerpTo;
    private readonly List<Vector2> _pagePositions = new();
    private bool _dragging;
    private float _timeStamp;
    private Vector2 _startPosition;
    private int _fastSwipeThresholdMaxLimit;
    private int _previousPageSelectionIndex = -1;
    private bool hasInit;
    private Action<int>? onChanged;

    /// <summary>
    /// During a glide this is already the page being turned to, not the one still in view.
    /// </summary>
    public int CurrentPage => _currentPage;

    public int PageCount => _pageCount;

    public bool IsSnapping => _lerp;

    public Vector2 ContentPosition => _container?.anchoredPosition ?? Vector2.Zero;

    public void Init(Action<int>? changed)
    {
        SetUp();
        onChanged = changed;
    }

    private void SetUp()
    {
        // Init and OnEnable both come here, in either order. A second pass would add the button
        // listeners again, and one click would turn two pages.
        if (hasInit)
        {
            return;
        }
        hasInit = true;
        _scrollRectComponent = GetComponent<ScrollRect>();
        _container = _scrollRectComponent?.content;
        _horizontal = _scrollRectComponent?.horizontal ?? true;
        prevButton?.onClick.AddListener(PreviousScreen);
        nextButton?.onClick.AddListener(NextScreen);
    }

    protected override void OnEnable()
    {
        SetUp();
        StartCoroutine(Recompute());
    }

    /// <summary>The layout settles over a few frames before the pages' places are read.</summary>
    private IEnumerator Recompute()
    {
        var view = GetComponent<RectTransform>();
        // Without a RectTransform the limit is 0, so no swipe passes the upper bound in EndDrag
        // and drags settle on the nearest page.
        _fastSwipeThresholdMaxLimit = (int)(view is null ? 0f : _horizontal ? view.rect.width : view.rect.height);
        var layouts = _container?.GetComponents<LayoutGroup>() ?? [];
        foreach (var layout in layouts)
        {
            layout.enabled = true;
        }
        for (int i = 0; i < 5; i++)
        {
            yield return null;
        }
        if (_container is not null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(_container);
        }
        foreach (var layout in layouts)
        {
            // With the layout groups off, later layout passes cannot move the pages away from the
            // positions read next.
            layout.enabled = false;
        }
        SetPagePositions();
        SetPage(startingPage);
        InitPageSelection();
        SetPageSelection(startingPage);
    }

    /// <summary>Each active page's content position that brings it into view.</summary>
    public void SetPagePositions()
    {
        _pagePositions.Clear();
        if (_container is null)
        {
            _pageCount = 0;
            return;
        }
        foreach (Transform child in _container.transform)
        {
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } page)
            {
                // A skipped child takes no page number: with the second of three children
                // inactive, the third is page 1.
                continue;
            }
            // The content moves opposite to the page: a page at X 400 is stored as content
            // position -400.
            _pagePositions.Add(_horizontal ? new Vector2(-page.anchoredPosition.X, 0f) : new Vector2(0f, -page.anchoredPosition.Y));
        }
        _pageCount = _pagePositions.Count;
    }

    /// <summary>The pages' places as a caller computed them (a list whose layout is fixed).</summary>
    public void SetPagePositions(IEnumerable<Vector2> positions)
    {
        _pagePositions.Clear();
        _pagePositions.AddRange(positions);
        _pageCount = _pagePositions.Count;
    }

    /// <summary>
    /// Jumps without a glide and without telling onChanged.
    /// </summary>
    private void SetPage(int page)
    {
        if (_pageCount == 0 || _container is null)
        {
            return;
        }
        page = Math.Clamp(page, 0, _pageCount - 1);
        _container.anchoredPosition = _pagePositions[page];
        _currentPage = page;
    }

    public void LerpToPageNoCallback(int page)
    {
        if (_pagePositions.Count > 0)
        {
            page = Math.Clamp(page, 0, _pageCount - 1);
            _lerpTo = _pagePositions[page];
        }
        else
        {
            _lerpTo = Vector2.Zero;
        }
        if (_container is not null)
        {
            // Only the scrolling axis is aimed; the other keeps its present value so that the
            // glide does not shift the content sideways.
            _lerpTo = _horizontal ? new Vector2(_lerpTo.X, _container.anchoredPosition.Y) : new Vector2(_container.anchoredPosition.X, _lerpTo.Y);
        }
        _lerp = true;
        _currentPage = page;
    }

    private void LerpToPage(int page)
    {
        LerpToPageNoCallback(page);
        // Called as the glide starts, and also when the page stays the same, as when NextScreen is
        // clamped on the last page.
        onChanged?.Invoke(_currentPage);
    }

    public void NextScreen() => LerpToPage(_currentPage + 1);

    public void PreviousScreen() => LerpToPage(_currentPage - 1);

    protected override void Update()
    {
        if (!_lerp || _container is null)
        {
            return;
        }
        var position = _container.anchoredPosition;
        // At rate 10 a frame of 0.02 s covers 0.2 of what remains: 100 units left become 80, then
        // 64. The cap of 1 makes a long frame land on the target instead of passing it.
        _container.anchoredPosition = Vector2.Lerp(position, _lerpTo, Math.Min(decelerationRate * Time.deltaTime, 1f));
        // The steps keep shrinking, so once within half a unit (0.25 is its square) the content is
        // placed exactly and the glide ends.
        if (Vector2.DistanceSquared(_container.anchoredPosition, _lerpTo) < 0.25f)
        {
            _container.anchoredPosition = _lerpTo;
            _lerp = false;
            _scrollRectComponent?.StopMovement();
            if (pageSelectionIcons is not null)
            {
                SetPageSelection(GetNearestPage());
            }
        }
    }

    public int GetNearestPage()
    {
        if (_container is null || _pagePositions.Count == 0)
        {
            return 0;
        }
        var at = _container.anchoredPosition;
        int nearest = 0;
        for (int i = 1; i < _pagePositions.Count; i++)
        {
            // On a tie the lower page number wins, as the comparison is strict.
            if (Vector2.DistanceSquared(at, _pagePositions[i]) < Vector2.DistanceSquared(at, _pagePositions[nearest]))
            {
                nearest = i;
            }
        }
        return nearest;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _lerp = false;
        // Left off so that the first OnDrag records the start time and place; the swipe is timed
        // from that movement, not from here.
        _dragging = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging)
        {
            _dragging = true;
            _timeStamp = Time.unscaledTime;
            _startPosition = ContentPosition;
        }
        else if (pageSelectionIcons is not null)
        {
            SetPageSelection(GetNearestPage());
        }
    }

    public void OnEndDrag(PointerEventData eventData) => EndDrag(Time.unscaledTime - _timeStamp);

    /// <summary>A quick swipe within the view's size turns one page; anything else settles on the nearest page.</summary>
    public void EndDrag(float seconds)
    {
        // Positive means towards the next page on both axes. Horizontally, content going from 0 to
        // -150 gives 150; vertically the sign is turned, so 0 to 150 gives 150.
        float difference = _horizontal ? _startPosition.X - ContentPosition.X : -(_startPosition.Y - ContentPosition.Y);
        _dragging = false;
        // With the default thresholds and a view 600 wide, 150 units in 0.2 s turn a page; exactly
        // 100 units, 0.4 s, or 600 units and more go to the nearest page instead.
        if (seconds < fastSwipeThresholdTime && Math.Abs(difference) > fastSwipeThresholdDistance && Math.Abs(difference) < _fastSwipeThresholdMaxLimit)
        {
            if (difference > 0)
            {
                NextScreen();
            }
            else
            {
                PreviousScreen();
            }
        }
        else
        {
            LerpToPage(GetNearestPage());
        }
    }

    /// <summary>Starts a drag at the content's current place, as the pointer's first movement does.</summary>
    public void BeginDragAt()
    {
        _lerp = false;
        _dragging = true;
        _timeStamp = Time.unscaledTime;
        _startPosition = ContentPosition;
    }

    /// <summary>
    /// Holds until the next enable, when Recompute measures the view again.
    /// </summary>
    public void SetMaxLimit(int limit) => _fastSwipeThresholdMaxLimit = limit;

    private void InitPageSelection()
    {
        // No page has this number, so the next SetPageSelection repaints the icons even for the
        // page marked last.
        _previousPageSelectionIndex = -1;
    }

    private void SetPageSelection(int page)
    {
        if (pageSelectionIcons is null || _previousPageSelectionIndex == page)
        {
            return;
        }
        int i = 0;
        foreach (Transform icon in pageSelectionIcons)
        {
            if (icon.gameObject.GetComponent<Image>() is { } image)
            {
                image.sprite = i == page ? selectedPage : unselectedPage;
            }
            // Counted even without an Image, so that an icon's number stays its place among the
            // siblings.
            i++;
        }
        _previousPageSelectionIndex = page;
    }
}
