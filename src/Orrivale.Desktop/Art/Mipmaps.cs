namespace Orrivale.Desktop.Art;

/// <summary>
/// The smaller levels of a picture, made on the CPU when it is painted (and kept with it in the atlas
/// cache): each level halves the one above, every channel averaged over its 2 × 2 texels as the GL driver
/// averages them, down to 1 × 1.
/// </summary>
internal static class Mipmaps
{
    /// <summary>How many levels a picture of that size has, itself included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int s = Math.Max(width, height); s > 1; s >>= 1) levels++;
        return levels;
    }

    /// <summary>Bytes of all levels, the largest first.</summary>
    public static int ChainLength(int width, int height)
    {
        int total = 0, w = width, h = height;
        for (int k = 0; k < Levels(width, height); k++)
        {
            total += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>The picture (RGBA8) followed by its smaller levels, in the layout raylib uploads.</summary>
    public static byte[] Chain(byte[] rgba, int width, int height)
    {
        var chain = GC.AllocateUninitializedArray<byte>(ChainLength(width, height));
        Buffer.BlockCopy(rgba, 0, chain, 0, width * height * 4);
        FillLevels(chain, width, height);
        return chain;
    }

    /// <summary>The chain of a painted picture, its pixels written straight into it.</summary>
    public static byte[] Chain(Canvas canvas, CanvasScratch scratch)
    {
        var chain = GC.AllocateUninitializedArray<byte>(ChainLength(canvas.Width, canvas.Height));
        canvas.ToRgba(chain.AsSpan(0, canvas.Width * canvas.Height * 4), scratch);
        FillLevels(chain, canvas.Width, canvas.Height);
        return chain;
    }

    /// <summary>Makes the smaller levels from the picture at the start of the chain.</summary>
    private static void FillLevels(byte[] chain, int width, int height)
    {
        int src = 0, w = width, h = height;
        int dst = width * height * 4;
        for (int k = 1; k < Levels(width, height); k++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = src + (y0 * w + x0) * 4, b = src + (y0 * w + x1) * 4, c = src + (y1 * w + x0) * 4, d = src + (y1 * w + x1) * 4;
                    int o = dst + (y * nw + x) * 4;
                    for (int ch = 0; ch < 4; ch++)
                        chain[o + ch] = (byte)((chain[a + ch] + chain[b + ch] + chain[c + ch] + chain[d + ch] + 2) >> 2);
                }
            }
            src = dst;
            dst += nw * nh * 4;
            (w, h) = (nw, nh);
        }
    }
}
