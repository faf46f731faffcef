using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>What a <see cref="RecyclingListView"/> asks of the screen that feeds it.</summary>
public interface IRecyclingListDataSource
{
    int GetNumberOfCells(RecyclingListView scroller);
    /// <summary>The extent of one entry along the scrolling axis, in canvas units.</summary>
    float GetCellViewSize(RecyclingListView scroller, int dataIndex);
    /// <summary>A cell filled for the entry; take it from <see cref="RecyclingListView.GetCellView"/>.</summary>
    RecyclingCellView GetCellView(RecyclingListView scroller, int dataIndex, int cellIndex);
    /// <summary>The one extent every entry has, when they all have the same (a long list is then not measured entry by entry); NaN otherwise.</summary>
    float GetUniformCellViewSize(RecyclingListView scroller) => float.NaN;
}

/// <summary>
/// A vertical list that shows any number of entries with only as many cell objects as fit in its
/// viewport: cells that scroll out are put back in a pool per template and handed out again for the
/// entries that scroll in. The content of its scroll rectangle is sized to the whole list; position 0
/// shows the first entry at the top of the viewport.
/// </summary>
public sealed class RecyclingListView : Behaviour
{
    public ScrollRect? scrollRect;
    /// <summary>Gap between two entries.</summary>
    public float spacing;
    public float paddingTop;
    public float paddingBottom;

    [NotCopied] IRecyclingListDataSource? dataSource;
    [NotCopied] float[] offsets = new float[1];
    [NotCopied] float[] sizes = Array.Empty<float>();
    [NotCopied] int count;
    // Every entry this extent (offsets and sizes then unused), or NaN; and where the list ends.
    [NotCopied] float uniform = float.NaN;
    [NotCopied] float listEnd;
    [NotCopied] readonly List<RecyclingCellView> shown = new();
    [NotCopied] readonly List<RecyclingCellView> keep = new();
    [NotCopied] readonly Dictionary<RecyclingCellView, Stack<RecyclingCellView>> pools = new();
    [NotCopied] bool[] filled = Array.Empty<bool>();
    [NotCopied] int nextCellIndex;
    [NotCopied] float lastPosition = float.NaN;
    [NotCopied] float lastViewHeight = float.NaN;
    [NotCopied] bool subscribed;

    /// <summary>Cell objects made so far (shown and pooled); stays at the visible rows plus a few.</summary>
    public int CreatedCellCount { get; private set; }
    /// <summary>The data index of the first visible entry (-1 when the list is empty).</summary>
    public int StartDataIndex { get; private set; } = -1;
    /// <summary>The data index of the last visible entry (-1 when the list is empty).</summary>
    public int EndDataIndex { get; private set; } = -1;
    public int NumberOfCells => count;
    public IReadOnlyList<RecyclingCellView> ShownCells => shown;

    public IRecyclingListDataSource? Delegate
    {
        get => dataSource;
        set => dataSource = value;
    }

    public RectTransform? Container => scrollRect?.content;

    protected override void Start() => Subscribe();

    void Subscribe()
    {
        if (subscribed || scrollRect == null) return;
        subscribed = true;
        scrollRect.onValueChanged.AddListener(_ => Refresh());
    }

    /// <summary>Asks the data source for the count and sizes again and refills every visible cell.</summary>
    public void ReloadData()
    {
        Subscribe();
        var c = Container;
        count = dataSource?.GetNumberOfCells(this) ?? 0;
        float u = dataSource?.GetUniformCellViewSize(this) ?? float.NaN;
        uniform = float.IsFinite(u) && u > 0 ? u : float.NaN;
        float y = paddingTop;
        if (!float.IsNaN(uniform)) y = count == 0 ? paddingTop : Offset(count - 1) + uniform;
        else
        {
            if (offsets.Length < count + 1) offsets = new float[count + 1];
            if (sizes.Length < count) sizes = new float[count];
            for (int i = 0; i < count; i++)
            {
                offsets[i] = y;
                float s = dataSource!.GetCellViewSize(this, i);
                sizes[i] = float.IsFinite(s) && s > 0 ? s : 0f;
                y += sizes[i] + (i + 1 < count ? spacing : 0f);
            }
            offsets[count] = y;
        }
        if (filled.Length < count) filled = new bool[count];
        listEnd = y;
        if (c != null)
        {
            c.anchorMin = new Vector2(0, 1);
            c.anchorMax = new Vector2(1, 1);
            c.pivot = new Vector2(0.5f, 1);
            c.sizeDelta = new Vector2(0, y + paddingBottom);
        }
        for (int i = 0; i < shown.Count; i++) Recycle(shown[i]);
        shown.Clear();
        ClampPosition();
        Refresh(force: true);
    }

    /// <summary>
    /// A cell for <paramref name="template"/>: one put back earlier, or a new copy under the content.
    /// The data source fills it and returns it from its <see cref="IRecyclingListDataSource.GetCellView"/>.
    /// </summary>
    public RecyclingCellView GetCellView(RecyclingCellView template)
    {
        if (!pools.TryGetValue(template, out var pool)) pools[template] = pool = new Stack<RecyclingCellView>();
        RecyclingCellView cell;
        if (pool.Count > 0) cell = pool.Pop();
        else
        {
            var go = Instantiate(template.gameObject, Container, false);
            cell = go.GetComponent<RecyclingCellView>()!;
            cell.template = template;
            CreatedCellCount++;
        }
        cell.gameObject.SetActive(true);
        return cell;
    }

    /// <summary>The distance from the top of the list to the top of the viewport.</summary>
    public float ScrollPosition
    {
        get => Container?.anchoredPosition.Y ?? 0f;
        set
        {
            var c = Container;
            if (c == null) return;
            c.anchoredPosition = new Vector2(c.anchoredPosition.X, Math.Clamp(value, 0f, MaxScroll));
            if (scrollRect != null) scrollRect.velocity = Vector2.Zero;
            Refresh();
        }
    }

    float ViewHeight => scrollRect != null ? scrollRect.viewRect.rect.height : 0f;
    float MaxScroll => MathF.Max(0f, listEnd + paddingBottom - ViewHeight);

    /// <summary>The distance from the top of the list to the top of entry <paramref name="i"/>.</summary>
    float Offset(int i) => float.IsNaN(uniform) ? offsets[i] : (float)(paddingTop + (double)i * ((double)uniform + spacing));

    float Size(int i) => float.IsNaN(uniform) ? sizes[i] : uniform;

    /// <summary>Puts the entry at the top of the viewport (as far as the list's end allows), at once.</summary>
    public void JumpToDataIndex(int dataIndex)
    {
        if (count == 0) { ScrollPosition = 0; return; }
        ScrollPosition = Offset(Math.Clamp(dataIndex, 0, count - 1));
    }

    void ClampPosition()
    {
        var c = Container;
        if (c == null) return;
        float y = Math.Clamp(c.anchoredPosition.Y, 0f, MaxScroll);
        c.anchoredPosition = new Vector2(c.anchoredPosition.X, y);
    }

    protected override void LateUpdate()
    {
        // A window resize or a scroll the event did not report.
        if (ScrollPosition != lastPosition || ViewHeight != lastViewHeight) Refresh();
    }

    /// <summary>Shows a cell for every entry in the viewport and puts back the ones that left it.</summary>
    public void Refresh(bool force = false)
    {
        float pos = ScrollPosition, view = ViewHeight;
        if (!force && pos == lastPosition && view == lastViewHeight) return;
        lastPosition = pos;
        lastViewHeight = view;
        if (count == 0 || dataSource is null)
        {
            StartDataIndex = EndDataIndex = -1;
            for (int i = 0; i < shown.Count; i++) Recycle(shown[i]);
            shown.Clear();
            return;
        }
        int first = FindIndex(pos);
        int last = FindIndex(pos + MathF.Max(view, 0f));
        StartDataIndex = first;
        EndDataIndex = last;

        keep.Clear();
        for (int i = 0; i < shown.Count; i++)
        {
            var cell = shown[i];
            if (cell.dataIndex >= first && cell.dataIndex <= last) { keep.Add(cell); filled[cell.dataIndex] = true; }
            else Recycle(cell);
        }
        shown.Clear();
        shown.AddRange(keep);
        for (int i = first; i <= last; i++)
        {
            if (filled[i]) continue;
            int cellIndex = nextCellIndex++;
            var cell = dataSource.GetCellView(this, i, cellIndex);
            if (cell == null) continue;
            cell.dataIndex = i;
            cell.cellIndex = cellIndex;
            Place(cell, i);
            shown.Add(cell);
        }
        for (int i = 0; i < shown.Count; i++) filled[shown[i].dataIndex] = false;
    }

    // The entry whose span holds y (spacing counts with the entry above it).
    int FindIndex(float y)
    {
        if (!float.IsNaN(uniform))
        {
            double step = (double)uniform + spacing;
            double guess = step > 0 ? Math.Floor((y - paddingTop) / step) : 0;
            int i = guess < 0 || double.IsNaN(guess) ? 0 : guess >= count ? count - 1 : (int)guess;
            while (i + 1 < count && Offset(i + 1) <= y) i++;
            while (i > 0 && Offset(i) > y) i--;
            return i;
        }
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (offsets[mid] <= y) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    void Place(RecyclingCellView cell, int i)
    {
        var rt = cell.transform as RectTransform;
        if (rt is null) return;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -Offset(i));
        rt.sizeDelta = new Vector2(0, Size(i));
    }

    void Recycle(RecyclingCellView cell)
    {
        if (cell == null) return;
        cell.dataIndex = -1;
        cell.gameObject.SetActive(false);
        var t = cell.template ?? cell;
        if (!pools.TryGetValue(t, out var pool)) pools[t] = pool = new Stack<RecyclingCellView>();
        pool.Push(cell);
    }
}

/// <summary>A cell of a <see cref="RecyclingListView"/>; the list hands it out for one entry at a time.</summary>
public class RecyclingCellView : Behaviour
{
    public string cellIdentifier = "";
    [NotCopied] public int dataIndex = -1;
    [NotCopied] public int cellIndex = -1;
    [NotCopied] internal RecyclingCellView? template;
}
