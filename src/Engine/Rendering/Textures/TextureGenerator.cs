/*
 * Paints square textures pixel by pixel: each public method gives Texture.Painted a callback that
 * loops over rows and columns and writes colours with SetPixel. Brightness comes from Noise
 * samples taken at coordinates scaled from the pixel position. Where a sample's period equals the
 * span its coordinates cover over the image, the pattern meets itself at opposite edges, so a
 * frequency and its period must change together. Offsets added to the seed keep the patterns
 * within one texture from coinciding. No state is kept between calls.
 */
namespace Ironwake.Engine.Rendering;

/// <summary>
/// The game's surfaces, drawn in code: planks, bricks, ballast, bark, grass and plain noise.
/// Each is seamless (it tiles), greyish-neutral enough to be tinted by the material and the
/// vertex colours, and the same for the same seed and size on every run. One tile covers one
/// metre of surface at a texture scale of 1.
/// </summary>
public static class TextureGenerator
{
    /// <summary>Boards running along U with dark gaps, grain and the odd knot.</summary>
    public static Texture Planks(int seed, int size = 128, int boards = 5)
    {
        return Texture.Painted($"Planks {seed}", size, size, t =>
        {
            boards = Math.Max(1, boards);
            // Kept fractional so the boards fill the tile exactly: 128 pixels over 5 boards is
            // 25.6 each, and the last row, 127, still falls in board 4.
            float boardH = size / (float)boards;
            for (int y = 0; y < size; y++)
            {
                int board = (int)(y / boardH);
                float inBoard = (y - board * boardH) / boardH;
                float shade = 0.85f + 0.3f * Noise.Hash01(board, 0, seed);
                // Each board's end joint falls somewhere else.
                int joint = (int)(Noise.Hash01(board, 1, seed) * size);
                for (int x = 0; x < size; x++)
                {
                    // Two features along the board against 24 across it stretch the noise into
                    // grain. The seed shifts with the board, so grain does not run on into the
                    // next one.
                    float grain = Noise.TiledFractal(x / (float)size * 2f, y / (float)size * 24f, 2, 24, seed + board, 3);
                    float v = shade * (0.55f + 0.35f * grain);
                    // Wrapped so that a knot near one side edge continues on the other.
                    float knotDx = Wrap(x - (int)(Noise.Hash01(board, 2, seed) * size), size);
                    float knot = MathF.Exp(-(knotDx * knotDx / 18f + (inBoard - 0.5f) * (inBoard - 0.5f) * 60f));
                    v *= 1f - 0.45f * knot;
                    // With the defaults, 0.06 of 25.6 pixels darkens the first two rows of each
                    // board; the joint is a single column.
                    bool gap = inBoard < 0.06f || Math.Abs(x - joint) < 1;
                    if (gap) v *= 0.35f;
                    t.SetPixel(x, y, new Color(v * 1.0f, v * 0.78f, v * 0.55f));
                }
            }
        });
    }

    /// <summary>Running-bond bricks with mortar joints; each brick a little different.</summary>
    public static Texture Bricks(int seed, int size = 128, int rows = 8, int perRow = 4)
    {
        return Texture.Painted($"Bricks {seed}", size, size, t =>
        {
            float rowH = size / (float)rows, brickW = size / (float)perRow;
            for (int y = 0; y < size; y++)
            {
                int row = (int)(y / rowH);
                // Odd rows shift by half a brick. The bond carries on into the tile below only if
                // the row count is even: shifted row 7 then meets unshifted row 0.
                float offset = (row & 1) == 0 ? 0f : brickW * 0.5f;
                for (int x = 0; x < size; x++)
                {
                    // Wrapping gives both halves of a brick cut by the side edge the same column,
                    // hence the same shade: at x = 120, (120 + 16) % 128 = 8, column 0.
                    float bx = (x + offset) % size;
                    int col = (int)(bx / brickW);
                    float inX = bx - col * brickW, inY = y - row * rowH;
                    bool mortar = inX < 1.5f || inY < 1.5f;
                    float n = Noise.TiledFractal(x / 16f, y / 16f, size / 16, seed, 3);
                    Color c;
                    if (mortar) c = new Color(0.55f, 0.53f, 0.50f) * (0.8f + 0.3f * n);
                    else
                    {
                        float k = 0.75f + 0.35f * Noise.Hash01(col, row, seed);
                        c = new Color(0.58f, 0.30f, 0.22f) * (k * (0.8f + 0.35f * n));
                    }
                    t.SetPixel(x, y, c);
                }
            }
        });
    }

    /// <summary>Railway ballast or a gravel road: packed stones of many greys.</summary>
    public static Texture Gravel(int seed, int size = 128, float stones = 14f)
    {
        return Texture.Painted($"Gravel {seed}", size, size, t =>
        {
            // A whole number of cells lets the grid close at the tile edge.
            int cells = Math.Max(2, (int)stones);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Nearest and second-nearest stone centre in a tiled grid (cell noise).
                    float fx = x / (float)size * cells, fy = y / (float)size * cells;
                    int cx = (int)MathF.Floor(fx), cy = (int)MathF.Floor(fy);
                    // Above any candidate: a centre in the 3×3 block is under 2 cells away on each
                    // axis, so its squared distance is under 8.
                    float best = 9f, second = 9f;
                    uint id = 0;
                    for (int oy = -1; oy <= 1; oy++)
                        for (int ox = -1; ox <= 1; ox++)
                        {
                            int gx = cx + ox, gy = cy + oy;
                            // The hash takes the wrapped cell while the position keeps the
                            // unwrapped one, so cell -1 shows the stone of cell 13 just outside
                            // the left edge.
                            int wx = ((gx % cells) + cells) % cells, wy = ((gy % cells) + cells) % cells;
                            float px = gx + Noise.Hash01(wx, wy, seed), py = gy + Noise.Hash01(wx, wy, seed + 7);
                            float d = (px - fx) * (px - fx) + (py - fy) * (py - fy);
                            if (d < best) { second = best; best = d; id = Noise.Hash((int)wx, (int)wy, seed + 3); }
                            else if (d < second) second = d;
                        }
                    // Zero where two stones are equally near, which draws the dark gap between
                    // them, and full once the distances differ by a quarter of a cell.
                    float edge = Math.Clamp((MathF.Sqrt(second) - MathF.Sqrt(best)) * 4f, 0f, 1f);
                    float grey = 0.35f + 0.4f * ((id >> 8) & 0xFF) / 255f;
                    float speck = Noise.TiledFractal(x / 8f, y / 8f, size / 8, seed + 11, 2);
                    float v = grey * (0.3f + 0.7f * edge) * (0.85f + 0.3f * speck);
                    t.SetPixel(x, y, new Color(v, v * 0.97f, v * 0.93f));
                }
        });
    }

    /// <summary>Tree bark: deep vertical furrows along V.</summary>
    public static Texture Bark(int seed, int size = 128)
    {
        return Texture.Painted($"Bark {seed}", size, size, t =>
        {
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float ridges = Noise.TiledFractal(x / (float)size * 10f, y / (float)size * 2f, 10, 2, seed, 3);
                    // Noise near 0.5 becomes a dark furrow. The power below 1 rises steeply from
                    // zero, keeping furrows narrow: 0.6 gives 0.2, raised to about 0.38.
                    float furrow = MathF.Pow(Math.Abs(ridges * 2f - 1f), 0.6f);
                    float fine = Noise.TiledFractal(x / 6f, y / 6f, size / 6, seed + 5, 2);
                    float v = (0.25f + 0.5f * furrow) * (0.8f + 0.3f * fine);
                    t.SetPixel(x, y, new Color(v * 0.9f, v * 0.75f, v * 0.6f));
                }
        });
    }

    /// <summary>Grass seen from standing height: mottled greens with darker blades.</summary>
    public static Texture Grass(int seed, int size = 128)
    {
        return Texture.Painted($"Grass {seed}", size, size, t =>
        {
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float patch = Noise.TiledFractal(x / 32f, y / 32f, Math.Max(1, size / 32), seed, 3);
                    float blades = Noise.Hash01(x, y, seed + 1);
                    // Hashing each pixel separately darkens roughly one in five, as single-pixel
                    // specks over the broad patches.
                    float v = 0.6f + 0.35f * patch - (blades > 0.8f ? 0.2f : 0f);
                    t.SetPixel(x, y, new Color(0.45f * v, 0.62f * v, 0.32f * v));
                }
        });
    }

    /// <summary>Plain fractal noise in greys, features <paramref name="scale"/> pixels across.</summary>
    public static Texture NoiseTexture(int seed, int size = 128, int scale = 16, float contrast = 0.5f)
    {
        return Texture.Painted($"Noise {seed}", size, size, t =>
        {
            // Prevents division by zero below, and keeps at least one feature in the tile.
            scale = Math.Clamp(scale, 1, size);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float n = Noise.TiledFractal(x / (float)scale, y / (float)scale, Math.Max(1, size / scale), seed, 4);
                    // Noise only darkens from white: contrast 0.5 spans 0.5 to 1, and contrast 0
                    // gives plain white.
                    float v = 1f - Math.Clamp(contrast, 0f, 1f) * (1f - n);
                    t.SetPixel(x, y, new Color(v, v, v));
                }
        });
    }

    /// <summary>
    /// Shortest signed offset around a tile edge: for size 128, 100 becomes -28 and -100 becomes
    /// 28.
    /// </summary>
    private static float Wrap(int d, int size)
    {
        d %= size;
        if (d > size / 2) d -= size;
        if (d < -size / 2) d += size;
        return d;
    }
}
