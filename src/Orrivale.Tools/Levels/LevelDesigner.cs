using Orrivale.Game;
using static Orrivale.Tools.Levels.Obstacles;

namespace Orrivale.Tools.Levels;

/// <summary>
/// Designs one level from its plan: the maps' outlines, gravity, structures (portals, belts, spawners,
/// expand tiles), obstacles in mirrored layouts and missions that fit what was placed. Moves and star
/// scores are left to the calibration; the move count given here is only a generous first budget.
/// </summary>
public sealed class LevelDesigner
{
    private readonly LevelPlan _plan;
    private readonly Random _rnd;
    private readonly double _ease;
    private readonly List<Feature> _known;
    private readonly int _colours;
    private readonly bool _plain;

    /// <param name="ease">How much there is to do: 1 for the design as planned, lower for fewer obstacles and
    /// smaller targets (a remake after the bots could not win), higher for more.</param>
    /// <param name="plain">Colour missions only (unless the level introduces something): the fallback
    /// when richer designs kept failing.</param>
    public LevelDesigner(LevelPlan plan, Random rnd, double ease, bool plain = false)
    {
        _plain = plain;
        _plan = plan;
        _rnd = rnd;
        _ease = ease;
        _known = Curve.KnownAt(plan.Number).ToList();
        _colours = Knows(Feature.SixColours) && plan.Introduces == null && _rnd.NextDouble() < 0.3 ? 6 : 5;
    }

    private double G => _plan.Progress;
    private bool Knows(Feature f) => _known.Contains(f);
    private T Pick<T>(IReadOnlyList<T> items) => items[_rnd.Next(items.Count)];
    private bool Chance(double p) => _rnd.NextDouble() < p;

    /// <summary>Features a map's main mission can be about: recent ones more often.</summary>
    private static readonly Feature[] Leads =
    {
        Feature.Colours, Feature.Frost, Feature.Crate, Feature.Lines, Feature.Bombs, Feature.Score, Feature.Ice,
        Feature.Stone, Feature.Slab, Feature.Chest, Feature.Sled, Feature.Portals, Feature.Dust, Feature.Belts,
        Feature.Acorns, Feature.Gems, Feature.Runes, Feature.Expand, Feature.Slime, Feature.Moss, Feature.Paint,
        Feature.Beetle, Feature.Boulder, Feature.Bubble,
    };

    /// <summary>Obstacles that can stand beside a main mission on an ordinary board.</summary>
    private static readonly Feature[] Supports =
    {
        Feature.Frost, Feature.Crate, Feature.Ice, Feature.Stone, Feature.Chest, Feature.Dust, Feature.Slab, Feature.Gems,
        Feature.Slime, Feature.Moss,
    };

    public LevelData Design()
    {
        int maps = 1;
        var intro = _plan.Introduces;
        if (intro == Feature.TwoMaps) maps = 2;
        else if (intro == Feature.ThreeMaps) maps = 3;
        else if (intro == null)
        {
            if (Knows(Feature.ThreeMaps) && Chance(0.05 + 0.05 * G)) maps = 3;
            else if (Knows(Feature.TwoMaps) && Chance(0.10 + 0.10 * G)) maps = 2;
        }

        var level = new LevelData
        {
            id = _plan.Number,
            isHard = _plan.IsHard,
            mapCount = maps,
            blockCount = _colours,
            blockRatio = Enumerable.Repeat(100, _colours).ToList(),
        };
        if (intro == null && _plan.Number > 80 && Chance(0.15))
            level.blockRatio[_rnd.Next(_colours)] = 60 + 10 * _rnd.Next(3);

        var usedLeads = new List<Feature>();
        for (int k = 0; k < maps; k++)
        {
            var lead = k == 0 && intro is { } f && Leads.Contains(f) ? f : ChooseLead(usedLeads, maps > 1 && intro is Feature.TwoMaps or Feature.ThreeMaps);
            usedLeads.Add(lead);
            var map = DesignMap(lead, k);
            level.mapData.Add(map.ToMapData());
        }
        level.mission = level.mapData[0].missions.Count > 0 ? level.mapData[0].missions[0].id : 0;
        level.moveCount = 70 * maps;
        return level;
    }

    private Feature ChooseLead(List<Feature> used, bool easy)
    {
        if (_plain) return Feature.Colours;
        var pool = Leads.Where(Knows).Where(f => !used.Contains(f)).ToList();
        if (easy) pool = pool.Where(f => f is Feature.Colours or Feature.Frost or Feature.Crate or Feature.Ice).ToList();
        if (pool.Count == 0) return Feature.Colours;
        // the newest features come up more often while they are fresh
        var weights = pool.Select(f =>
        {
            int age = _plan.Number - Curve.IntroducedAt[f];
            return f == Feature.Colours ? 0.6 : 1.0 + 3.0 * Math.Exp(-age / 40.0);
        }).ToList();
        double r = _rnd.NextDouble() * weights.Sum();
        for (int i = 0; i < pool.Count; i++)
        {
            r -= weights[i];
            if (r <= 0) return pool[i];
        }
        return pool[^1];
    }

    // ---- maps ----

    private int Scaled(double min, double max) =>
        Math.Max(1, (int)Math.Round((min + (max - min) * Math.Clamp(G + 0.15 * (_rnd.NextDouble() - 0.5), 0, 1)) * _ease));

    private bool IsIntro(Feature f) => _plan.Introduces == f;

    /// <summary>Hit points of an obstacle kind at this point of the game: one on its first levels.</summary>
    private int Hp(Feature f, int max)
    {
        int age = _plan.Number - Curve.IntroducedAt[f];
        int cap = age < 15 ? 1 : age < 60 ? 2 : 3;
        return 1 + _rnd.Next(Math.Min(max, cap));
    }

    private MapGrid DesignMap(Feature lead, int mapIndex)
    {
        var g = new MapGrid();
        bool structure = lead is Feature.Portals or Feature.Belts or Feature.Runes or Feature.Acorns or Feature.Bubble or Feature.Expand or Feature.Paint;
        bool intro = IsIntro(lead);

        // outline
        string outline;
        if (lead is Feature.Runes or Feature.Acorns or Feature.Bubble)
            outline = Pick(new[] { "full", "corners1", "corners2", "narrow", "arch", "diamond", "plus" }.Take(intro ? 1 : 7).ToList());
        else if (lead is Feature.Portals or Feature.Expand) outline = "full";
        else if (lead == Feature.Belts) outline = Pick(new[] { "full", "corners1" });
        else if (lead == Feature.Paint) outline = Pick(new[] { "small", "plus", "diamond", "corners2" }.Take(intro ? 1 : 4).ToList());
        else
        {
            int reach = intro ? 2 : Math.Clamp(3 + (int)(G * 14) + _rnd.Next(3), 1, Shapes.Outlines.Length);
            outline = Shapes.Outlines[_rnd.Next(reach)];
        }
        Shapes.ApplyOutline(g, outline);

        // gravity
        if (!structure && !intro && lead is not (Feature.Beetle or Feature.Boulder))
        {
            if (Knows(Feature.GravityMix) && Chance(0.08)) MixGravity(g);
            else if (Knows(Feature.Sideways) && Chance(0.10)) SetGravity(g, Chance(0.5) ? GravityType.Left : GravityType.Right);
            else if (Knows(Feature.Up) && Chance(0.06)) SetGravity(g, GravityType.Up);
        }
        else if (IsIntro(Feature.Sideways)) SetGravity(g, GravityType.Left);
        if (lead == Feature.Acorns && Knows(Feature.Up) && !intro && Chance(0.3)) SetGravity(g, GravityType.Up);

        // structures first: they fix where spawns and ends are
        switch (lead)
        {
            case Feature.Portals: Portals(g); break;
            case Feature.Belts: Belts(g); break;
            case Feature.Expand: ExpandGap(g); break;
        }

        // walls between the pieces
        bool walls = IsIntro(Feature.Walls) || Knows(Feature.Walls) && !structure && !intro && Chance(0.3 + 0.2 * G);
        if (walls && lead is not (Feature.Runes or Feature.Acorns or Feature.Bubble))
        {
            var layout = Pick(new[] { "pillars", "diagonals", "corners", "cross", "scatter" });
            int count = IsIntro(Feature.Walls) ? 4 : 2 + 2 * _rnd.Next(3);
            foreach (var (x, y) in Shapes.Trim(Shapes.Layout(layout, _rnd).Where(c => g.Free(c.x, c.y) && NotEdgeRow(g, c)).ToList(), count))
                g.TileLayer[x, y] = (Wall, 1);
        }

        switch (lead)
        {
            case Feature.Runes: Runes(g); break;
            case Feature.Acorns: Acorns(g); break;
            case Feature.Bubble: Bubbles(g); break;
        }

        // the main mission
        PlaceLead(g, lead);

        // a second obstacle once the player knows a few
        if (!intro && !_plain && _plan.Number > 40 && Chance(0.25 + 0.35 * G))
        {
            var pool = Supports.Where(Knows).Where(f => f != lead).ToList();
            if (pool.Count > 0) PlaceObstacle(g, Pick(pool), small: true, mission: Chance(0.6));
        }

        // a colour mission beside most obstacle missions, and beside a new kind that alone was over in a
        // few moves (the remake after such a design is bigger)
        bool colourOnly = lead == Feature.Colours;
        if (colourOnly || (!intro && Chance(0.45)) || (intro && _ease > 1.01) || g.Missions.Count == 0)
        {
            int colours = colourOnly ? 1 + (G > 0.3 && Chance(0.5) ? 1 : 0) + (G > 0.6 && Chance(0.3) ? 1 : 0) : 1;
            // one mission per id: the board reports to the first mission of an id only
            var picked = Enumerable.Range(0, _colours).Where(c => g.Missions.All(m => m.id != c)).OrderBy(_ => _rnd.Next()).Take(colours).ToList();
            foreach (var c in picked)
                g.Missions.Add(new MissionData(c, Scaled(colourOnly ? 25 : 15, colourOnly ? 60 : 36)));
        }
        return g;
    }

    private static bool NotEdgeRow(MapGrid g, (int x, int y) c) =>
        g.TypeOf(c.x, c.y) == TileType.None;

    private static void SetGravity(MapGrid g, GravityType gravity)
    {
        foreach (var (x, y) in g.AllCells()) g.Gravity[x, y] = gravity;
    }

    /// <summary>Two halves that flow their own ways: the upper half falls, the lower half runs sideways or
    /// the right half rises.</summary>
    private void MixGravity(MapGrid g)
    {
        if (Chance(0.5))
        {
            var side = Chance(0.5) ? GravityType.Left : GravityType.Right;
            foreach (var (x, y) in g.AllCells()) g.Gravity[x, y] = y <= 3 ? side : GravityType.Down;
        }
        else
        {
            foreach (var (x, y) in g.AllCells()) g.Gravity[x, y] = x >= 5 ? GravityType.Up : GravityType.Down;
            // a column of holes keeps the two flows apart
            for (int y = 0; y < MapGrid.Size; y++) g.Active[4, y] = false;
        }
    }

    // ---- structures ----

    /// <summary>An upper half and a lower half on opposite sides, joined by a row of portals.</summary>
    private void Portals(MapGrid g)
    {
        int split = 4 + _rnd.Next(2);
        bool upperLeft = Chance(0.5);
        int width = 5;
        int u0 = upperLeft ? 0 : 4, l0 = upperLeft ? 4 : 0;
        foreach (var (x, y) in g.AllCells())
            g.Active[x, y] = y >= split ? x >= u0 && x < u0 + width : x >= l0 && x < l0 + width;
        for (int i = 0; i < width; i++)
        {
            g.Mid[u0 + i, split] = (PortalIn, 1, i);
            g.Mid[l0 + i, split - 1] = (PortalOut, 1, i);
            g.Reserved[u0 + i, split] = g.Reserved[l0 + i, split - 1] = true;
        }
    }

    /// <summary>A loop of belts turning pieces round, sometimes with a belt along the bottom row.</summary>
    private void Belts(MapGrid g)
    {
        var (x0, x1, y0, y1) = Pick(new[] { (2, 6, 2, 6), (3, 5, 3, 6), (2, 6, 3, 5), (1, 7, 2, 5) });
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        {
            int id;
            if (y == y1 && x > x0) id = BeltLeft;
            else if (x == x0 && y > y0) id = BeltDown;
            else if (y == y0 && x < x1) id = BeltRight;
            else if (x == x1 && y < y1) id = BeltUp;
            else continue;
            g.TileLayer[x, y] = (id, 1);
            g.Reserved[x, y] = true;
        }
        if (Chance(0.5))
            for (int x = 0; x < MapGrid.Size; x++)
            {
                if (!g.Active[x, 0]) continue;
                g.TileLayer[x, 0] = (BeltRight, 1);
                g.Reserved[x, 0] = true;
            }
    }

    /// <summary>A gap at the top of the middle columns over a row of expand tiles that open it upwards.</summary>
    private void ExpandGap(MapGrid g)
    {
        int from = 5 + _rnd.Next(2);
        int half = Chance(0.5) ? 1 : 0;
        for (int x = 4 - half; x <= 4 + half; x++)
        {
            for (int y = from; y < MapGrid.Size; y++) g.Active[x, y] = false;
            g.Mid[x, from - 1] = (ExpandUp, 1, 0);
            g.Reserved[x, from - 1] = true;
        }
        g.Missions.Add(new MissionData(_rnd.Next(_colours), Scaled(16, 30)));
    }

    private List<(int x, int y)> LineStarts(MapGrid g) =>
        g.AllCells().Where(c => g.Playable(c.x, c.y) && g.TypeOf(c.x, c.y) == TileType.Start && !g.Reserved[c.x, c.y]).ToList();

    private List<(int x, int y)> LineEnds(MapGrid g) =>
        g.AllCells().Where(c => g.Playable(c.x, c.y) && g.TypeOf(c.x, c.y) == TileType.End && !g.Reserved[c.x, c.y]).ToList();

    /// <summary>Spawn cells spread over the top, mirrored.</summary>
    private List<(int x, int y)> SpreadStarts(MapGrid g, int count)
    {
        var starts = LineStarts(g).OrderBy(c => Math.Abs(c.x - 4)).ToList();
        var picks = new List<(int x, int y)>();
        int[] columns = count switch { 1 => new[] { 4 }, 2 => new[] { 2, 6 }, _ => new[] { 1, 4, 7 } };
        foreach (var col in columns)
        {
            (int x, int y) s = starts.Where(c => !picks.Contains(c)).OrderBy(c => Math.Abs(c.x - col)).DefaultIfEmpty((-1, -1)).First();
            if (s.x >= 0) picks.Add(s);
        }
        return picks;
    }

    /// <summary>Runes drop from spawners at the top and leave through goal cells on every end cell.</summary>
    private void Runes(MapGrid g)
    {
        foreach (var (x, y) in LineEnds(g))
        {
            g.Mid[x, y] = (Goal, 1, 0);
            g.Reserved[x, y] = true;
        }
        // two spawners at least: the board never spawns two runes running in the same column
        foreach (var (x, y) in SpreadStarts(g, IsIntro(Feature.Runes) ? 2 : 2 + _rnd.Next(2)))
        {
            g.Mid[x, y] = (RuneSpawner, 1, 0);
            g.Reserved[x, y] = true;
        }
        int spawned = IsIntro(Feature.Runes) ? 2 : Scaled(2, 5);
        int placed = 0;
        if (!IsIntro(Feature.Runes) && Chance(0.5))
        {
            var free = g.AllCells().Where(c => g.Free(c.x, c.y) && c.y >= 3 && g.TypeOf(c.x, c.y) == TileType.None).ToList();
            if (free.Count > 0)
            {
                var (x, y) = Pick(free);
                g.Piece[x, y] = Rune;
                placed = 1;
            }
        }
        g.Missions.Add(new MissionData(Rune, spawned + placed, spawned));
    }

    private void Acorns(MapGrid g)
    {
        foreach (var (x, y) in SpreadStarts(g, IsIntro(Feature.Acorns) ? 2 : 2 + _rnd.Next(2)))
        {
            g.Mid[x, y] = (AcornSpawner, 1, 0);
            g.Reserved[x, y] = true;
        }
        int target = IsIntro(Feature.Acorns) ? 3 : Scaled(3, 8);
        g.Missions.Add(new MissionData(Acorn, target, target + 4));
    }

    /// <summary>Bubbles rise from spawners on the bottom row to the top; one that gets there loses the level.</summary>
    private void Bubbles(MapGrid g)
    {
        int count = IsIntro(Feature.Bubble) ? 1 : 2;
        int[] columns = count == 1 ? new[] { 4 } : new[] { 2, 6 };
        foreach (var col in columns)
        {
            var column = Enumerable.Range(0, MapGrid.Size).Where(y => g.Playable(col, y)).ToList();
            if (column.Count < 5) continue;
            int bottom = column.Min(), top = column.Max();
            if (g.TypeOf(col, bottom) != TileType.End || g.TypeOf(col, top) != TileType.Start) continue;
            g.Mid[col, bottom] = (BubbleSpawner, 1, 0);
            g.Mid[col, top] = (BubbleEnd, 1, 0);
            g.Reserved[col, bottom] = g.Reserved[col, top] = true;
        }
        int target = IsIntro(Feature.Bubble) ? 2 : Scaled(2, 5);
        g.Missions.Add(new MissionData(Bubble, target, target));
    }

    // ---- obstacles ----

    private void PlaceLead(MapGrid g, Feature lead)
    {
        switch (lead)
        {
            case Feature.Colours:
            case Feature.Portals:
            case Feature.Runes:
            case Feature.Acorns:
            case Feature.Bubble:
            case Feature.Expand:
                break;
            case Feature.Belts:
                PlaceObstacle(g, Knows(Feature.Sled) && Chance(0.6) ? Feature.Sled : Feature.Crate, small: true, mission: true);
                break;
            case Feature.Lines:
                g.Missions.Add(new MissionData(Lines, IsIntro(lead) ? 5 : Scaled(5, 14)));
                break;
            case Feature.Bombs:
                g.Missions.Add(new MissionData(Bombs, IsIntro(lead) ? 3 : Scaled(3, 9)));
                break;
            case Feature.Score:
                g.Missions.Add(new MissionData(Score, 500 * (IsIntro(lead) ? 16 : Scaled(16, 50))));
                break;
            case Feature.Paint:
                Paint(g);
                break;
            default:
                PlaceObstacle(g, lead, small: false, mission: true);
                break;
        }
    }

    /// <summary>Places one kind of obstacle in a layout; with a mission, the target is the number placed.</summary>
    private void PlaceObstacle(MapGrid g, Feature kind, bool small, bool mission)
    {
        bool intro = IsIntro(kind);
        double size = small ? 0.5 : 1.0;
        var layout = Pick(Shapes.Layouts);
        int placed = 0;
        int id = 0;
        switch (kind)
        {
            case Feature.Frost:
            case Feature.Moss:
            {
                id = kind == Feature.Frost ? Frost : Moss;
                int max = intro ? (kind == Feature.Moss ? 4 : 14) : (int)(kind == Feature.Moss ? Scaled(4, 12) * size : Scaled(18, 44) * size);
                var cells = Shapes.Trim(Cells(layout, Math.Max(2, max), c => g.Playable(c.x, c.y) && !g.Reserved[c.x, c.y] && g.TileLayer[c.x, c.y].id == 0), Math.Max(2, max));
                foreach (var (x, y) in cells) g.TileLayer[x, y] = (id, Hp(kind, kind == Feature.Moss ? 2 : 3));
                placed = cells.Count;
                break;
            }
            case Feature.Slab:
            {
                bool slab = !Chance(0.35);
                id = slab ? Slab : Scroll;
                int pairs = intro ? 1 : Math.Max(1, (int)(Scaled(1, 4) * size));
                placed = PlaceGroups(g, pairs, slab ? 2 : 1, 2, (x, y) => g.Base[x, y] = (id, 1), needFreeOfPieces: false);
                break;
            }
            case Feature.Boulder:
            {
                id = Boulder;
                int pairs = intro ? 1 : Math.Max(1, (int)(Scaled(1, 3) * size));
                int hp = Hp(kind, 3);
                placed = PlaceGroups(g, pairs, 2, 2, (x, y) => g.PieceObstacle[x, y] = (Boulder, hp), needFreeOfPieces: true);
                break;
            }
            case Feature.Beetle:
            {
                id = Beetle;
                int count = intro ? 2 : Math.Max(1, (int)(Scaled(2, 4) * size));
                var cells = g.AllCells().Where(c => c.x <= 1 && PieceFree(g, c.x, c.y) && c.y >= 1 && c.y <= 7).OrderBy(_ => _rnd.Next()).Take(count).ToList();
                foreach (var (x, y) in cells) g.PieceObstacle[x, y] = (Beetle, Hp(kind, 2));
                placed = cells.Count;
                break;
            }
            default:
            {
                (id, int maxHp, double min, double max, int introCount) = kind switch
                {
                    Feature.Crate => (Crate, 3, 10.0, 26.0, 8),
                    Feature.Ice => (Ice, 3, 10.0, 28.0, 8),
                    Feature.Stone => (Stone, 2, 3.0, 9.0, 3),
                    Feature.Chest => (Chest, 1, 4.0, 10.0, 4),
                    Feature.Sled => (Sled, 1, 4.0, 10.0, 4),
                    Feature.Dust => (Dust, 2, 8.0, 18.0, 6),
                    Feature.Gems => (Gem, 2, 3.0, 7.0, 3),
                    Feature.Slime => (Slime, 1, 2.0, 6.0, 2),
                    _ => (Crate, 1, 4.0, 10.0, 4),
                };
                int count = intro ? introCount : Math.Max(2, (int)(Scaled(min, max) * size));
                var cells = Shapes.Trim(Cells(layout, count, c => PieceFree(g, c.x, c.y)), count);
                if (cells.Count == 0) cells = g.AllCells().Where(c => PieceFree(g, c.x, c.y)).OrderBy(_ => _rnd.Next()).Take(Math.Min(count, 2)).ToList();
                foreach (var (x, y) in cells)
                {
                    // chests have one look of two hit points: open and shut
                    int hp = kind == Feature.Chest ? 2 : Hp(kind, maxHp);
                    g.PieceObstacle[x, y] = (id, hp);
                    if (kind == Feature.Gems) g.Piece[x, y] = Gem;
                }
                placed = cells.Count;
                break;
            }
        }
        if (mission && placed > 0 && g.Missions.All(m => m.id != id)) g.Missions.Add(new MissionData(id, placed));
    }

    /// <summary>The cells of a layout that pass the test; when they are fewer than wanted, further layouts add theirs.</summary>
    private List<(int x, int y)> Cells(string layout, int wanted, Func<(int x, int y), bool> ok)
    {
        var cells = Shapes.Layout(layout, _rnd).Where(ok).ToList();
        foreach (var more in Shapes.Layouts.OrderBy(_ => _rnd.Next()))
        {
            if (cells.Count >= wanted) break;
            if (more == layout || more == "scatter") continue;
            cells.AddRange(Shapes.Layout(more, _rnd).Where(ok).Where(c => !cells.Contains(c)));
        }
        return cells;
    }

    /// <summary>A cell a piece-layer obstacle may take: playable, empty, no structure, not a spawn cell.</summary>
    private static bool PieceFree(MapGrid g, int x, int y) =>
        g.Playable(x, y) && !g.Reserved[x, y] && g.Piece[x, y] < 0 && g.PieceObstacle[x, y].id < 0 &&
        g.Base[x, y].id == 0 && g.TypeOf(x, y) != TileType.Start;

    /// <summary>Mirrored pairs of w x h groups (base groups, big blocks); returns how many were placed.</summary>
    private int PlaceGroups(MapGrid g, int pairs, int w, int h, Action<int, int> put, bool needFreeOfPieces)
    {
        bool Fits(int ax, int ay)
        {
            for (int dx = 0; dx < w; dx++)
            for (int dy = 0; dy < h; dy++)
            {
                int x = ax + dx, y = ay + dy;
                if (!MapGrid.Inside(x, y)) return false;
                if (needFreeOfPieces ? !PieceFree(g, x, y) : !(g.Playable(x, y) && !g.Reserved[x, y] && g.Base[x, y].id == 0)) return false;
            }
            return true;
        }
        void Put(int ax, int ay)
        {
            for (int dx = 0; dx < w; dx++)
            for (int dy = 0; dy < h; dy++) put(ax + dx, ay + dy);
        }
        int placed = 0;
        var anchors = g.AllCells().Where(c => c.x + w - 1 <= 3 || c.x == 4 - (w - 1) / 2 && w % 2 == 1).OrderBy(_ => _rnd.Next()).ToList();
        foreach (var (ax, ay) in anchors)
        {
            if (placed >= pairs * 2) break;
            int mx = MapGrid.Size - w - ax;
            if (!Fits(ax, ay)) continue;
            if (mx == ax) { Put(ax, ay); placed++; continue; }
            if (!Fits(mx, ay)) continue;
            Put(ax, ay);
            Put(mx, ay);
            placed += 2;
        }
        return placed;
    }

    /// <summary>Paint spreads from a few painted cells; the target is every playable cell not yet painted.</summary>
    private void Paint(MapGrid g)
    {
        int seeds = IsIntro(Feature.Paint) ? 6 : Math.Max(2, 8 - Scaled(0, 6));
        var cells = Shapes.Trim(Shapes.Layout(Pick(new[] { "band", "centre", "cross", "bottom" }), _rnd)
            .Where(c => g.Playable(c.x, c.y) && !g.Reserved[c.x, c.y] && g.TileLayer[c.x, c.y].id == 0).ToList(), seeds);
        foreach (var (x, y) in cells) g.TileLayer[x, y] = (Obstacles.Paint, 1);
        g.Missions.Add(new MissionData(Obstacles.Paint, g.PlayableCount - cells.Count));
    }
}
