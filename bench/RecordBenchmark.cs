using System.Diagnostics;
using System.Text;

namespace Tessel.Bench;

/// <summary>
/// Reading long level records: one piece of 100,000 cells and a board of 100,000 entries, each
/// read whole and read with a fault in its last element (the error path builds its message).
/// Time per cell stays flat as records grow when reading is linear.
/// </summary>
public sealed class RecordBenchmark : IBenchmark
{
    public string Name => "records";

    private const int Rounds = 5;

    public void Run(TextWriter output)
    {
        foreach (int cells in new[] { 10_000, 100_000 })
        {
            string piece = PieceRecord(cells, "3,3");
            string broken = PieceRecord(cells, "x,3-3,3");
            string board = Board(cells);
            Report(output, $"piece record of {cells} cells", cells, () => LevelRecordReader.ReadPieces(piece));
            Report(output, $"piece record of {cells} cells, fault at the end", cells, () =>
            {
                try { LevelRecordReader.ReadPieces(broken); }
                catch (LevelFormatException) { }
            });
            Report(output, $"board of {cells} entries", cells, () => LevelRecordReader.ReadPositions(board));
        }
    }

    private static void Report(TextWriter output, string what, int cells, Action read)
    {
        read();
        double best = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            var watch = Stopwatch.StartNew();
            read();
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
        }
        output.WriteLine($"{what,-48} {best,9:F2} ms  {best * 1e6 / cells,8:F1} ns per cell (best of {Rounds})");
    }

    private static string PieceRecord(int cells, string end)
    {
        var text = new StringBuilder(cells * 8);
        for (int i = 0; i < cells; i++) text.Append(i % 300).Append(',').Append(i / 300).Append('-');
        return text.Append(end).ToString();
    }

    private static string Board(int cells)
    {
        var text = new StringBuilder(cells * 8);
        for (int i = 0; i < cells; i++) text.Append(i % 300).Append(',').Append(i / 300).Append('|');
        return text.ToString();
    }
}
