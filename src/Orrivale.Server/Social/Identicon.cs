/*
 * Draws an account's picture from nothing but its id, so it can be made again whenever it is asked
 * for. Png hashes the id, takes the colour and the pattern from the hash, paints the pixels and
 * wraps them as a PNG stream; Chunk frames each part with its length and checksum. Table is filled
 * once when the type is initialised and is only read after that.
 */
using System.IO.Compression;
using System.Security.Cryptography;

namespace Orrivale.Server.Social;

/// <summary>The picture of an account: a symmetric 5 × 5 pattern in a colour of its own, drawn from its id.</summary>
public static class Identicon
{
    private const int Cell = 16, Grid = 5, Side = Cell * Grid;

    public static byte[] Png(long accountId)
    {
        var hash = SHA256.HashData(BitConverter.GetBytes(accountId));
        // Each channel lands in 64 to 223 (a hash byte of 200 gives 64 + 40 = 104), so a lit cell
        // stays darker than the 240 grey behind it.
        byte r = (byte)(64 + hash[0] % 160), g = (byte)(64 + hash[1] % 160), b = (byte)(64 + hash[2] % 160);
        var on = new bool[Grid, Grid];
        // Hash bytes 3 to 17 decide the left three columns; column 0 is mirrored to 4, 1 to 3, and
        // 2 falls on itself.
        for (var y = 0; y < Grid; y++)
            for (var x = 0; x < 3; x++)
                on[y, x] = on[y, Grid - 1 - x] = (hash[3 + y * 3 + x] & 1) == 1;

        var raw = new byte[Side * (1 + Side * 3)];
        var i = 0;
        for (var y = 0; y < Side; y++)
        {
            raw[i++] = 0; // no filter
            for (var x = 0; x < Side; x++)
            {
                var lit = on[y / Cell, x / Cell];
                raw[i++] = lit ? r : (byte)240;
                raw[i++] = lit ? g : (byte)240;
                raw[i++] = lit ? b : (byte)240;
            }
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, Side);
        BigEndian(ihdr, 4, Side);
        ihdr[8] = 8;  // bits per sample
        ihdr[9] = 2;  // RGB
        Chunk(png, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // Disposing the compressor writes its last bytes, so it has to close before z is read.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, data.Length);
        for (var k = 0; k < 4; k++) head[4 + k] = (byte)type[k];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data, not the length.
        var crc = Crc(head.AsSpan(4, 4), data);
        var tail = new byte[4];
        BigEndian(tail, 0, (int)crc);
        s.Write(tail);
    }

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var v in type) c = Table[(c ^ v) & 0xFF] ^ (c >> 8);
        foreach (var v in data) c = Table[(c ^ v) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
