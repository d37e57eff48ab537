namespace HotProject.Garden;

/// <summary>
/// The rules of Color Garden: a square bed of flowers in a few colours. The player's patch starts at the
/// top-left flower; choosing a colour repaints the patch, which then takes in every neighbouring flower
/// of that colour. The garden blooms when it is one colour within the allowed number of moves.
/// </summary>
public sealed class GardenBoard
{
    readonly int[] cells;
    readonly bool[] patch;

    public GardenBoard(int size, int colours, int seed)
    {
        if (size < 2) throw new ArgumentOutOfRangeException(nameof(size));
        if (colours < 2) throw new ArgumentOutOfRangeException(nameof(colours));
        Size = size;
        Colours = colours;
        cells = new int[size * size];
        patch = new bool[size * size];
        var random = new Random(seed);
        for (var i = 0; i < cells.Length; i++) cells[i] = random.Next(colours);
        MoveLimit = size * colours * 3 / 7 + 2;
        Grow();
    }

    public int Size { get; }
    public int Colours { get; }
    public int Moves { get; private set; }
    public int MoveLimit { get; }

    /// <summary>How many flowers belong to the player's patch.</summary>
    public int PatchSize { get; private set; }

    public bool IsBloomed => PatchSize == cells.Length;
    public bool IsOver => IsBloomed || Moves >= MoveLimit;

    public int ColourAt(int x, int y) => cells[y * Size + x];
    public bool InPatch(int x, int y) => patch[y * Size + x];
    public int PatchColour => cells[0];

    /// <summary>Repaints the patch; false when the move changes nothing or the game is over.</summary>
    public bool Choose(int colour)
    {
        if (IsOver || colour == PatchColour || colour < 0 || colour >= Colours) return false;
        for (var i = 0; i < cells.Length; i++)
            if (patch[i]) cells[i] = colour;
        Moves++;
        Grow();
        return true;
    }

    // Takes every flower of the patch's colour that touches the patch, breadth first from the corner.
    void Grow()
    {
        var colour = cells[0];
        Array.Clear(patch);
        var queue = new Queue<int>();
        queue.Enqueue(0);
        patch[0] = true;
        var count = 0;
        while (queue.Count > 0)
        {
            var i = queue.Dequeue();
            count++;
            int x = i % Size, y = i / Size;
            Visit(x - 1, y); Visit(x + 1, y); Visit(x, y - 1); Visit(x, y + 1);
        }
        PatchSize = count;

        void Visit(int x, int y)
        {
            if (x < 0 || y < 0 || x >= Size || y >= Size) return;
            var j = y * Size + x;
            if (patch[j] || cells[j] != colour) return;
            patch[j] = true;
            queue.Enqueue(j);
        }
    }
}
