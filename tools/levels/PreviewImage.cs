/*
 * Renders levels into one array of 0xRRGGBB pixels, row by row from the top, and then encodes that
 * array as a PNG. WriteSheet sizes the array and calls Draw for each tile; Draw chooses the
 * colours and has Hex paint each cell of the board and the tray. Save runs last and turns the
 * pixels into PNG chunks through Chunk, WriteBig and Crc. Lengths are multiples of edge, the side
 * of a board hexagon in pixels, so one number scales the whole picture.
 */
using System.IO.Compression;

namespace Tessel.Levels;

/// <summary>
/// Draws a level as a small PNG (board above, tray below, in the game's proportions) so a person can review the set without
/// starting the game. Hexagons are filled per pixel; the file is written with the framework's zlib.
/// </summary>
public static class PreviewImage
{
    // Colour-blind-friendly palette (Okabe-Ito first, then muted extras), one per piece id.
    private static readonly uint[] Palette =
    {
        0xE69F00, 0x56B4E9, 0x009E73, 0xF0E442, 0x0072B2, 0xD55E00, 0xCC79A7, 0x999933,
        0x882255, 0x44AA99, 0xAA4499, 0x117733, 0x332288, 0xDDCC77, 0x88CCEE, 0x661100,
    };

    /// <summary>
    /// An edge of 30 gives an image of about 519 by 681 pixels.
    /// </summary>
    public static void Write(string path, ParsedLevel level) => WriteSheet(path, new[] { level }, 1, 30);

    /// <summary>Several levels side by side, <paramref name="across"/> to a row, for reviewing a run of levels.</summary>
    public static void WriteSheet(string path, IReadOnlyList<ParsedLevel> levels, int across, double edge)
    {
        double tileWidth = edge * 17.3, tileHeight = edge * 22.7;
        // Rounds up so a part-filled last row gets its space: 11 levels at 10 across give 20 / 10
        // = 2 rows. The value of across must be at least 1.
        int rows = (levels.Count + across - 1) / across;
        int width = (int)(tileWidth * across), height = (int)(tileHeight * rows);
        var pixels = new uint[width * height];
        Array.Fill(pixels, 0x202830u);
        for (int i = 0; i < levels.Count; i++)
            Draw(pixels, width, height, levels[i], (i % across) * tileWidth + edge * 0.6, (i / across) * tileHeight + edge * 0.6, edge);
        Save(path, pixels, width, height);
    }

    private static void Draw(uint[] pixels, int width, int height, ParsedLevel level, double left, double top, double edge)
    {
        const double trayScale = 0.53;
        // Later writes win here: a stone replaces what its cell held, a plain slot is added just
        // where nothing is yet, and the pieces then cover the slots they fill. Slots no piece
        // covers keep the grey-blue.
        var board = new Dictionary<(int, int), uint>();
        foreach (var entry in level.Entries)
            if (entry.IsStone) board[(entry.Column, entry.Row)] = 0x6B6B6Bu;
            else board.TryAdd((entry.Column, entry.Row), 0x3A4658u);
        foreach (var piece in level.Pieces)
        {
            // Redundant pieces are left off the board and show up in the tray alone, at half
            // brightness.
            if (piece.IsRedundant) continue;
            // The colours repeat after 16 ids, so pieces 0 and 16 look alike.
            foreach (var cell in piece.Cells) board[((int)cell.X, (int)cell.Y)] = Palette[piece.Id % Palette.Length];
        }
        foreach (var ((c, r), colour) in board) Hex(pixels, width, height, left, top, edge, c, r, colour);

        // The board area is 7.5 hexagon heights tall, the same figure Hex uses, so the tray starts
        // 0.7 of an edge below it. Change both together or they overlap.
        double trayTop = top + edge * 0.7 + 7.5 * edge * Math.Sqrt(3);
        foreach (var piece in level.Pieces)
        {
            uint colour = Palette[piece.Id % Palette.Length];
            if (piece.IsRedundant) colour = Dim(colour);
            foreach (var cell in LevelFit.TrayCells(piece))
                Hex(pixels, width, height, left, trayTop, edge * trayScale, (int)cell.X, (int)cell.Y, colour);
        }
    }

    /// <summary>
    /// Halves each channel; the masks drop the bit that would slide in from the channel above.
    /// 0xE69F00 becomes 0x734F00.
    /// </summary>
    private static uint Dim(uint c) => ((c >> 17) & 0x7F) << 16 | ((c >> 9) & 0x7F) << 8 | ((c >> 1) & 0x7F);

    // Row 0 is at the bottom of the area, as on the board.
    private static void Hex(uint[] pixels, int width, int height, double left, double top, double edge, int c, int r, uint colour)
    {
        double h = edge * Math.Sqrt(3);
        double cx = left + (c * 1.5 + 1) * edge;
        double areaHeight = 7.5 * h;
        // Image y grows downwards, so rows are subtracted from the bottom of the area, and odd
        // columns sit half a hexagon higher. With edge 10, cell (1, 0) is centred 25 right of left
        // and about 112.6 below top.
        double cy = top + areaHeight - ((c & 1) == 0 ? (r + 0.5) * h : (r + 1) * h);
        // Shrinking the hexagon to nine tenths leaves a gap that shows where neighbouring cells of
        // one colour meet.
        double inner = edge * 0.9;
        for (int y = (int)(cy - h / 2); y <= (int)(cy + h / 2) + 1; y++)
        for (int x = (int)(cx - edge); x <= (int)(cx + edge) + 1; x++)
        {
            // Without this, an x beyond the edge would paint the neighbouring pixel row, and a y
            // beyond it would index outside the array.
            if (x < 0 || y < 0 || x >= width || y >= height) continue;
            double dx = Math.Abs(x - cx), dy = Math.Abs(y - cy);
            // Flat-topped hexagon: inside the horizontal band and the two slanted sides.
            if (dy > inner * Math.Sqrt(3) / 2 || dx > inner - dy / Math.Sqrt(3)) continue;
            pixels[y * width + x] = colour;
        }
    }

    private static void Save(string path, uint[] pixels, int width, int height)
    {
        // Three bytes for each pixel plus one leading byte per row, which PNG uses to name the
        // row's filter; 0 means unfiltered.
        var raw = new byte[height * (width * 3 + 1)];
        int at = 0;
        for (int y = 0; y < height; y++)
        {
            raw[at++] = 0;
            for (int x = 0; x < width; x++)
            {
                uint p = pixels[y * width + x];
                raw[at++] = (byte)(p >> 16);
                raw[at++] = (byte)(p >> 8);
                raw[at++] = (byte)p;
            }
        }
        using var file = File.Create(path);
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The last three bytes stay 0: the standard compression and filter methods, and no
        // interlacing.
        var header = new byte[13];
        WriteBig(header, 0, (uint)width);
        WriteBig(header, 4, (uint)height);
        header[8] = 8; // bit depth
        header[9] = 2; // truecolour
        Chunk(file, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The compressor has to be disposed before ToArray, because closing it writes the
            // final block and checksum.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data, which is
    /// why those two are joined in one array first.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBig(length, 0, (uint)data.Length);
        file.Write(length);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        Array.Copy(data, 0, body, 4, data.Length);
        file.Write(body);
        var crc = new byte[4];
        WriteBig(crc, 0, Crc(body));
        file.Write(crc);
    }

    /// <summary>
    /// PNG stores its numbers with the highest byte first, whatever the machine's own order: 519
    /// becomes 0, 0, 2, 7.
    /// </summary>
    private static void WriteBig(byte[] into, int at, uint value)
    {
        into[at] = (byte)(value >> 24);
        into[at + 1] = (byte)(value >> 16);
        into[at + 2] = (byte)(value >> 8);
        into[at + 3] = (byte)value;
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked out bit by bit from the lowest bit, starting from all
    /// ones and inverted at the end.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
