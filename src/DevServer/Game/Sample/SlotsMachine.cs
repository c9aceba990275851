namespace Orvenkit.DevServer.Game.Sample;

/// <summary>
/// The sample's slot machine as the server plays it: a strip per reel, the pay lines and the pay
/// table. A line pays for its run of one symbol from the leftmost reel, three reels or more, the bet
/// times the table's multiple for that symbol and length. The tables are checked when the machine is made.
/// </summary>
public sealed class SlotsMachine
{
    public const int MinRun = 3;

    /// <param name="strips">per reel, its symbols; the rows shown from a stop are the stop's entry and the next ones (wrapping)</param>
    /// <param name="lines">per line, its row on every reel (0 at the bottom)</param>
    /// <param name="pays">per symbol, the multiples of the bet for runs of 3, 4, ... up to every reel</param>
    public SlotsMachine(int rows, string[][] strips, int[][] lines, IReadOnlyDictionary<string, long[]> pays)
    {
        if (rows <= 0) throw new ArgumentOutOfRangeException(nameof(rows), "a machine shows at least one row");
        if (strips.Length < MinRun) throw new ArgumentException($"a machine needs {MinRun} reels or more", nameof(strips));
        foreach (var strip in strips)
            if (strip.Length < rows) throw new ArgumentException($"a strip of {strip.Length} symbols cannot show {rows} rows", nameof(strips));
        foreach (var line in lines)
            if (line.Length != strips.Length || line.Any(r => r < 0 || r >= rows))
                throw new ArgumentException("a line needs a row from 0 to " + (rows - 1) + " on each of the " + strips.Length + " reels", nameof(lines));
        foreach (var (symbol, multiples) in pays)
            if (multiples.Length != strips.Length - MinRun + 1 || multiples.Any(m => m < 0))
                throw new ArgumentException($"symbol {symbol} needs {strips.Length - MinRun + 1} multiples of 0 or more", nameof(pays));
        Rows = rows;
        Strips = strips;
        Lines = lines;
        Pays = pays;
    }

    public int Rows { get; }
    public string[][] Strips { get; }
    public int[][] Lines { get; }
    public IReadOnlyDictionary<string, long[]> Pays { get; }

    /// <summary>The symbols a reel shows from <paramref name="stop"/>, bottom row first.</summary>
    public string[] Shown(int reel, int stop)
    {
        var strip = Strips[reel];
        return Enumerable.Range(0, Rows).Select(r => strip[(stop + r) % strip.Length]).ToArray();
    }

    /// <summary>Every paying line of the board shown from <paramref name="stops"/>, in line order.</summary>
    public List<LineWin> Wins(int[] stops, long bet)
    {
        if (stops.Length != Strips.Length) throw new ArgumentException($"{stops.Length} stops for {Strips.Length} reels", nameof(stops));
        var board = stops.Select((stop, reel) => Shown(reel, stop)).ToArray();
        var wins = new List<LineWin>();
        for (int n = 0; n < Lines.Length; n++)
        {
            var line = Lines[n];
            string first = board[0][line[0]];
            int count = 1;
            while (count < board.Length && board[count][line[count]] == first) count++;
            if (count < MinRun || !Pays.TryGetValue(first, out var multiples)) continue;
            long multiple = multiples[count - MinRun];
            if (multiple == 0) continue;
            wins.Add(new LineWin(n, first, count, checked(bet * multiple), line));
        }
        return wins;
    }

    /// <summary>Five reels of three rows, five lines, seven symbols (A pays most, G least).</summary>
    public static SlotsMachine Sample { get; } = new(3,
        new[]
        {
            "FDAFFGEGFBECEDGDGCGB", "FGGDCCFGFEFGDEBGBDAE", "CGBAGGEFDCBFEEFDFDGG",
            "CEEGFFBGBGDDDEFGCGFA", "FBGGADEFGFBFGDDEGCEC",
        }.Select(s => s.Select(c => c.ToString()).ToArray()).ToArray(),
        new[]
        {
            new[] { 1, 1, 1, 1, 1 }, new[] { 2, 2, 2, 2, 2 }, new[] { 0, 0, 0, 0, 0 },
            new[] { 2, 1, 0, 1, 2 }, new[] { 0, 1, 2, 1, 0 },
        },
        new Dictionary<string, long[]>
        {
            ["A"] = new long[] { 20, 80, 400 }, ["B"] = new long[] { 12, 40, 200 }, ["C"] = new long[] { 10, 30, 120 },
            ["D"] = new long[] { 6, 20, 80 }, ["E"] = new long[] { 5, 15, 40 }, ["F"] = new long[] { 3, 8, 25 },
            ["G"] = new long[] { 2, 5, 15 },
        });
}

/// <summary>One paying line: its number, symbol, run length, coins and rows.</summary>
public sealed record LineWin(int Line, string Symbol, int Count, long Win, int[] Rows);
