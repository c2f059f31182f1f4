namespace Karst;

/// <summary>
/// The open and closed cells of one grid search. The open cells sit in a binary heap ordered by
/// fCost, then hCost, then the order in which they were first opened; a cell whose cost falls is
/// pushed again and its older entry is skipped once the cell is closed. Membership is kept as
/// per-cell search stamps, so starting a search clears nothing and a search allocates nothing once
/// the heap has grown to the grid's needs.
/// </summary>
internal sealed class StarOpenList
{
    private readonly int height;
    private readonly int[] openedIn;
    private readonly int[] closedIn;
    private readonly int[] openOrder;
    private Entry[] heap = new Entry[64];
    private int count;
    private int search;
    private int nextOrder;

    public StarOpenList(StarGrid grid)
    {
        Grid = grid;
        height = grid.Height;
        var cells = grid.Width * grid.Height;
        openedIn = new int[cells];
        closedIn = new int[cells];
        openOrder = new int[cells];
    }

    /// <summary>The grid whose cells this list tracks.</summary>
    public StarGrid Grid { get; }

    /// <summary>Starts a search with no cell open or closed.</summary>
    public void Begin()
    {
        if (++search == int.MaxValue)
        {
            Array.Clear(openedIn);
            Array.Clear(closedIn);
            search = 1;
        }
        count = 0;
        nextOrder = 0;
    }

    /// <summary>Open in this search (queued and not yet chosen).</summary>
    public bool IsOpen(StarNode node)
    {
        var cell = Cell(node);
        return openedIn[cell] == search && closedIn[cell] != search;
    }

    public bool IsClosed(StarNode node) => closedIn[Cell(node)] == search;

    /// <summary>Opens <paramref name="node"/>, or re-files it after its costs fell.</summary>
    public void Queue(StarNode node)
    {
        var cell = Cell(node);
        if (openedIn[cell] != search)
        {
            openedIn[cell] = search;
            openOrder[cell] = nextOrder++;
        }
        Push(new Entry(node, node.fCost, node.hCost, openOrder[cell]));
    }

    /// <summary>Takes the best open cell and closes it; false when no cell is open.</summary>
    public bool TryTakeBest(out StarNode node)
    {
        while (count > 0)
        {
            var top = heap[0];
            heap[0] = heap[--count];
            SiftDown(0);
            var cell = Cell(top.Node);
            if (closedIn[cell] != search)
            {
                closedIn[cell] = search;
                node = top.Node;
                return true;
            }
        }
        node = null!;
        return false;
    }

    private int Cell(StarNode node) => node.x * height + node.y;

    private void Push(Entry entry)
    {
        if (count == heap.Length)
        {
            Array.Resize(ref heap, count * 2);
        }
        var i = count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!entry.IsBefore(heap[parent]))
            {
                break;
            }
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = entry;
    }

    private void SiftDown(int i)
    {
        var entry = heap[i];
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count)
            {
                break;
            }
            if (child + 1 < count && heap[child + 1].IsBefore(heap[child]))
            {
                child++;
            }
            if (!heap[child].IsBefore(entry))
            {
                break;
            }
            heap[i] = heap[child];
            i = child;
        }
        heap[i] = entry;
    }

    private readonly record struct Entry(StarNode Node, int FCost, int HCost, int Order)
    {
        public bool IsBefore(in Entry other) =>
            FCost != other.FCost ? FCost < other.FCost
            : HCost != other.HCost ? HCost < other.HCost
            : Order < other.Order;
    }
}
