/*
 * Draws a GardenBoard and turns clicks on swatches and flowers into moves on it. The constructor
 * builds the fixed widgets once, then calls StartLevel, which makes a new board, rebuilds the
 * tiles and zeroes the clock. Both kinds of click reach Choose, which plays the move, sets bloom
 * values and repaints through Refresh, while Update turns those values into tile sizes. The arrays
 * tiles, tileRects and bloom run parallel, indexed y * size + x, and are replaced together for
 * each level.
 */
using System.Collections;
using Engine;
using Pravek.Json.HostILFun;

namespace HotProject.Garden;

/// <summary>
/// The garden on screen: the flower bed, the side panel with level, moves, time and the colour
/// buttons, and a status line. The bed's scene object carries link components, so the host forwards
/// its per-frame moment (the bloom animation) and its destruction to this object.
/// </summary>
public sealed class GardenView
{
    const float BedSize = 560;
    const float BedPadding = 14;

    readonly GardenLook look;
    readonly int levels;
    readonly SceneObject canvas;
    readonly SceneObject bed;
    readonly TextLabel levelLabel, movesLabel, timeLabel, bestLabel, serverLabel, statusLabel;
    readonly List<Image> swatches = new();
    readonly EngineEvent<string> statusChanged = new();

    GardenBoard board = null!;
    Image[] tiles = [];
    RectLayout[] tileRects = [];
    float[] bloom = [];
    float tileSize;
    int level = 1;
    int seconds;

    public GardenView(GardenLook look, string title, int levels)
    {
        this.look = look;
        // At least 1, since the "New garden" listener takes a remainder by it; that listener
        // therefore reads the field and not the unclamped parameter of the same name.
        this.levels = Math.Max(1, levels);

        canvas = Ui.Fill(null, "GardenCanvas");
        canvas.AddComponent<Canvas>();
        var sky = Ui.Panel(canvas, look.SkyTop);
        sky.gradientBottom = look.SkyBottom;

        var heading = Ui.Label(canvas, "Title", new Vector2(0.5f, 0), new Vector2(900, 80), new Vector2(0, 56), 52, Color.white);
        heading.text = title;
        heading.shadowColor = new Color(0, 0, 0, 0.25f);

        bed = Ui.Rect(canvas, "Bed", new Vector2(0.38f, 0.54f), new Vector2(BedSize, BedSize), Vector2.zero);
        Ui.Panel(bed, look.Soil, 22);

        var side = Ui.Rect(canvas, "Side", new Vector2(0.8f, 0.54f), new Vector2(360, BedSize), Vector2.zero);
        Ui.Panel(side, look.Panel, 22);
        levelLabel = Ui.Label(side, "Level", new Vector2(0.5f, 0), new Vector2(320, 50), new Vector2(0, 50), 34, look.Ink);
        movesLabel = Ui.Label(side, "Moves", new Vector2(0.5f, 0), new Vector2(320, 40), new Vector2(0, 100), 26, look.Ink);
        timeLabel = Ui.Label(side, "Time", new Vector2(0.5f, 0), new Vector2(320, 40), new Vector2(0, 140), 26, look.Ink);
        bestLabel = Ui.Label(side, "Best", new Vector2(0.5f, 0), new Vector2(320, 30), new Vector2(0, 176), 20, look.Ink);

        for (var c = 0; c < look.Flowers.Length; c++)
        {
            // Each listener needs its own copy: a for loop shares one variable, so the buttons
            // would otherwise all play its final value.
            var colour = c;
            var position = new Vector2(-100 + (c % 3) * 100, 250 + (c / 3) * 100);
            var swatch = Ui.Rect(side, "Colour" + c, new Vector2(0.5f, 0), new Vector2(84, 84), position);
            swatches.Add(Ui.Panel(swatch, look.Flowers[c], 0, ImageShape.Ellipse));
            swatch.AddComponent<Button>().OnClick.AddListener(() => Choose(colour));
        }

        var again = Ui.Button(side, "NewGarden", new Vector2(0.5f, 1), new Vector2(260, 64), new Vector2(0, -110), Color.white, "New garden", look.Ink);
        // A bloomed garden moves on and wraps after the last level (of 12, level 11 leads to 12
        // and 12 to 1); otherwise the same level restarts.
        again.OnClick.AddListener(() => StartLevel(board.IsBloomed ? level % this.levels + 1 : level));
        serverLabel = Ui.Label(side, "Server", new Vector2(0.5f, 1), new Vector2(320, 36), new Vector2(0, -40), 20, look.Ink);
        serverLabel.text = "Garden server: asking...";

        statusLabel = Ui.Label(canvas, "Status", new Vector2(0.5f, 1), new Vector2(1000, 50), new Vector2(0, -22), 26, Color.white);
        statusLabel.shadowColor = new Color(0, 0, 0, 0.3f);
        statusChanged.AddListener(text => statusLabel.text = text);

        ILLink.AddComponent(this, bed, [LinkType.Update, LinkType.OnDestroy]);
        // Comes last because it fills the labels and swatches and announces the level through
        // statusChanged, whose listener must already be attached.
        StartLevel(1);
    }

    /// <summary>The board being played.</summary>
    public GardenBoard Board => board;

    public int Level => level;

    /// <summary>Starts a level: a bigger bed and more colours as the levels go up.</summary>
    public void StartLevel(int n)
    {
        level = n;
        // Integer division adds 2 to the side every second level: levels 1 and 2 give 6, 3 and 4
        // give 8, and from level 9 on it stays 14.
        var size = Math.Min(14, 6 + (n - 1) / 2 * 2);
        // One more colour every third level (4 up to level 3, 5 at level 4), capped because colour
        // numbers index look.Flowers.
        var colours = Math.Min(look.Flowers.Length, 4 + (n - 1) / 3);
        board = new GardenBoard(size, colours, 7919 * n);
        seconds = 0;
        // Must precede Refresh, which walks the tiles using the new board's size.
        BuildBed();
        for (var c = 0; c < swatches.Count; c++) swatches[c].Owner.SetActive(c < colours);
        Refresh();
        statusChanged.Invoke($"Level {n} of {levels}: paint the whole {look.Name} garden one colour in {board.MoveLimit} moves.");
    }

    /// <summary>Plays a colour, as the colour buttons and the flowers do.</summary>
    public void Choose(int colour)
    {
        var before = board.PatchSize;
        if (!board.Choose(colour)) return;
        // The whole patch pulses, fully if the move gained flowers and briefly if not; Max keeps a
        // stronger pulse that is still running.
        for (var i = 0; i < bloom.Length; i++)
            if (board.InPatch(i % board.Size, i / board.Size)) bloom[i] = Math.Max(bloom[i], board.PatchSize > before ? 1f : 0.4f);
        Refresh();
        if (board.IsBloomed)
        {
            // Read before the new value is stored; 0 means no record, so a first bloom counts as
            // one.
            var best = BestMoves(level);
            var record = best == 0 || board.Moves < best;
            if (record) StoredSettings.SetInt(BestKey(level), board.Moves);
            statusChanged.Invoke($"The garden is in bloom after {board.Moves} moves and {seconds} s!" + (record ? " A new best for this level." : ""));
            Refresh();
        }
        else if (board.IsOver) statusChanged.Invoke("Out of moves. Press \"New garden\" to try again.");
    }

    void BuildBed()
    {
        foreach (var t in bed.Transform.Children.ToArray()) EngineObject.Destroy(t.Owner);
        var n = board.Size;
        // With 14 tiles a side, step is (560 - 28) / 14 = 38 and a tile 34, leaving a gap of 4;
        // the first centre lies at 14 + 19 = 33.
        var step = (BedSize - 2 * BedPadding) / n;
        tileSize = step - 4;
        tiles = new Image[n * n];
        tileRects = new RectLayout[n * n];
        bloom = new float[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var i = y * n + x;
                var o = Ui.Rect(bed, $"Flower{x}_{y}", Vector2.zero, new Vector2(tileSize, tileSize), new Vector2(BedPadding + step * (x + 0.5f), BedPadding + step * (y + 0.5f)));
                tileRects[i] = o.GetComponent<RectLayout>()!;
                tiles[i] = Ui.Panel(o, Color.white, 0, ImageShape.Ellipse);
                var cx = x;
                var cy = y;
                // The colour is looked up at click time, since moves repaint the flower; cx and cy
                // are copies because the loop variables move on.
                o.AddComponent<Button>().OnClick.AddListener(() => Choose(board.ColourAt(cx, cy)));
            }
    }

    void Refresh()
    {
        var n = board.Size;
        for (var i = 0; i < tiles.Length; i++)
        {
            tiles[i].color = look.Flowers[board.ColourAt(i % n, i / n)];
            // The player's patch wears a white rim, so it is clear which flowers a colour repaints.
            tiles[i].outlineColor = board.InPatch(i % n, i / n) ? new Color(1, 1, 1, 0.9f) : Color.clear;
            tiles[i].outlineWidth = 4;
        }
        levelLabel.text = $"Level {level}";
        var bestMoves = BestMoves(level);
        bestLabel.text = bestMoves > 0 ? $"Best: {bestMoves} moves" : "Best: not bloomed yet";
        movesLabel.text = $"Moves {board.Moves} / {board.MoveLimit}";
    }

    // The fewest moves that made each level bloom, kept in the stored settings across runs.
    static string BestKey(int level) => "garden.best." + level;

    static int BestMoves(int level) => StoredSettings.HasKey(BestKey(level)) ? StoredSettings.GetInt(BestKey(level)) : 0;

    /// <summary>Counts the play time, one shared one-second wait at a time.</summary>
    public IEnumerator Clock(WaitSeconds oneSecond)
    {
        // Never ends, so one run serves every level and a second would count double. StartLevel
        // only zeroes seconds; the label follows on the next pass.
        while (true)
        {
            timeLabel.text = $"Time {seconds / 60}:{seconds % 60:00}";
            yield return oneSecond;
            if (!board.IsOver) seconds++;
        }
    }

    /// <summary>Asks the resource server for the current document, awaiting the request, and shows what came back.</summary>
    public async void AskServer(string url)
    {
        var www = WebRequest.Get(url);
        www.Timeout = 5;
        www.MaxBytes = 1 << 20; // only whether it answers matters
        // The caller carries on from here, and the label keeps its "asking" text until the request
        // ends.
        await www.Send();
        serverLabel.text = www.IsSuccess ? "Garden server: online" : "Garden server: offline";
        www.Dispose();
    }

    // Forwarded by the bed's link components.
    void Update()
    {
        var dt = GameTime.DeltaTime;
        for (var i = 0; i < bloom.Length; i++)
        {
            if (bloom[i] <= 0) continue;
            // A full pulse lasts 1 / 2.5 = 0.4 s: the sine swells the tile to 1.22 times its size
            // at 0.5 and brings it back to tileSize at 0. A pulse starting at 0.4 is already past
            // the peak and only shrinks, for 0.16 s.
            bloom[i] = Math.Max(0, bloom[i] - dt * 2.5f);
            var s = tileSize * (1 + 0.22f * MathF.Sin(bloom[i] * MathF.PI));
            tileRects[i].sizeDelta = new Vector2(s, s);
        }
    }

    void OnDestroy() => Log.Info($"HotProject: the garden closes at level {level} after {board.Moves} moves");
}
