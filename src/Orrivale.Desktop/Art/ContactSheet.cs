using Raylib_cs;

namespace Orrivale.Desktop.Art;

/// <summary>All atlas pictures side by side on a checkered board, for looking the art over.</summary>
internal static class ContactSheet
{
    /// <summary>
    /// Lays the pictures out in rows of <paramref name="columns"/> cells. Each cell is split into a dark
    /// and a light half so white and dark pictures both show. Wide pictures are scaled down to fit.
    /// </summary>
    public static unsafe Image Compose(IReadOnlyList<string> names, int columns = 6, int cell = 144)
    {
        int rows = Math.Max(1, (names.Count + columns - 1) / columns);
        int w = columns * cell, h = rows * cell;
        var sheet = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int cx = x % cell, cy = y % cell;
                bool light = cx + cy > cell; // lower-right triangle of each cell is light
                bool check = ((x / 8) + (y / 8)) % 2 == 0;
                byte v = light ? (byte)(check ? 200 : 184) : (byte)(check ? 46 : 38);
                int i = (y * w + x) * 4;
                sheet[i] = v;
                sheet[i + 1] = (byte)(v + 4);
                sheet[i + 2] = (byte)Math.Min(255, v + 18);
                sheet[i + 3] = 255;
            }
        }

        for (int n = 0; n < names.Count; n++)
        {
            if (!SpriteAtlas.Registry.TryGet(names[n], out var entry)) continue;
            var px = SpriteAtlas.Registry.Paint(entry).ToRgba();
            int fit = cell - 8;
            int step = 1;
            while (entry.Width / step > fit || entry.Height / step > fit) step++;
            int pw = entry.Width / step, ph = entry.Height / step;
            // Tiny pictures (the 1-pixel white) are blown up so they can be seen at all.
            int grow = Math.Max(1, Math.Min(fit / Math.Max(pw, 1), fit / Math.Max(ph, 1)) / 4);
            if (entry.Width >= 32 || entry.Height >= 32) grow = 1;
            int ox = (n % columns) * cell + (cell - pw * grow) / 2;
            int oy = (n / columns) * cell + (cell - ph * grow) / 2;
            for (int y = 0; y < ph * grow; y++)
            {
                for (int x = 0; x < pw * grow; x++)
                {
                    // Box filter over the step × step source block.
                    float r = 0, g = 0, b = 0, a = 0;
                    int sx0 = x / grow * step, sy0 = y / grow * step;
                    for (int sy = sy0; sy < sy0 + step; sy++)
                    {
                        for (int sx = sx0; sx < sx0 + step; sx++)
                        {
                            int si = (sy * entry.Width + sx) * 4;
                            float sa = px[si + 3] / 255f;
                            r += px[si] * sa; g += px[si + 1] * sa; b += px[si + 2] * sa; a += sa;
                        }
                    }
                    int k = step * step;
                    if (a <= 0f) continue;
                    float alpha = a / k;
                    int di = ((oy + y) * w + ox + x) * 4;
                    sheet[di] = (byte)(r / k + sheet[di] * (1 - alpha));
                    sheet[di + 1] = (byte)(g / k + sheet[di + 1] * (1 - alpha));
                    sheet[di + 2] = (byte)(b / k + sheet[di + 2] * (1 - alpha));
                }
            }
        }

        var image = Raylib.GenImageColor(w, h, new Color(0, 0, 0, 255));
        fixed (byte* src = sheet)
            Buffer.MemoryCopy(src, image.Data, sheet.Length, sheet.Length);
        return image;
    }
}
