using Orrivale.Game;

namespace Orrivale.Tools.Levels;

/// <summary>
/// One map being designed: which cells play, their gravity and what each layer holds. <see cref="Cells"/>
/// writes the level document's records, spawn and end cells set from the flow of every line of cells.
/// </summary>
public sealed class MapGrid
{
    public const int Size = 9;

    public readonly bool[,] Active = new bool[Size, Size];
    public readonly GravityType[,] Gravity = new GravityType[Size, Size];
    /// <summary>Cells of a structure (portals, belts, spawners, goals, expand tiles): nothing else goes there.</summary>
    public readonly bool[,] Reserved = new bool[Size, Size];
    public readonly int[,] Piece = new int[Size, Size];
    public readonly (int id, int hp)[,] PieceObstacle = new (int, int)[Size, Size];
    public readonly (int id, int hp)[,] Base = new (int, int)[Size, Size];
    public readonly (int id, int hp, int pair)[,] Mid = new (int, int, int)[Size, Size];
    public readonly (int id, int hp)[,] TileLayer = new (int, int)[Size, Size];
    public readonly List<MissionData> Missions = new();

    public MapGrid()
    {
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            Active[x, y] = true;
            Piece[x, y] = -1;
            PieceObstacle[x, y] = (-1, 0);
        }
    }

    public static bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Size && y < Size;

    public bool IsWall(int x, int y) => TileLayer[x, y].id == Obstacles.Wall;

    /// <summary>A cell pieces can stand on.</summary>
    public bool Playable(int x, int y) => Inside(x, y) && Active[x, y] && !IsWall(x, y);

    /// <summary>A playable cell with nothing placed on any layer and no structure.</summary>
    public bool Free(int x, int y) =>
        Playable(x, y) && !Reserved[x, y] && Piece[x, y] < 0 && PieceObstacle[x, y].id < 0 && Base[x, y].id == 0 &&
        Mid[x, y].id == 0 && TileLayer[x, y].id == 0;

    public IEnumerable<(int x, int y)> AllCells()
    {
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
            yield return (x, y);
    }

    public int PlayableCount => AllCells().Count(c => Playable(c.x, c.y));

    public static (int dx, int dy) Step(GravityType g) => g switch
    {
        GravityType.Up => (0, 1),
        GravityType.Left => (-1, 0),
        GravityType.Right => (1, 0),
        _ => (0, -1),
    };

    /// <summary>A piece on (x, y) falls into the cell downstream of it.</summary>
    private bool Flows(int x, int y, int nx, int ny) =>
        Playable(nx, ny) && Gravity[nx, ny] == Gravity[x, y];

    /// <summary>The cell starts a line of cells: nothing upstream feeds it (a portal exit is fed by its entrance).</summary>
    public bool IsLineStart(int x, int y)
    {
        var (dx, dy) = Step(Gravity[x, y]);
        return Playable(x, y) && !Flows(x, y, x - dx, y - dy) && Mid[x, y].id != Obstacles.PortalOut;
    }

    public bool IsLineEnd(int x, int y)
    {
        var (dx, dy) = Step(Gravity[x, y]);
        return Playable(x, y) && !Flows(x, y, x + dx, y + dy) && Mid[x, y].id != Obstacles.PortalIn;
    }

    public TileType TypeOf(int x, int y) =>
        !Playable(x, y) ? TileType.None : IsLineStart(x, y) ? TileType.Start : IsLineEnd(x, y) ? TileType.End : TileType.None;

    /// <summary>The map's cell records, row 0 at the bottom.</summary>
    public List<List<int[]>> Cells()
    {
        var rows = new List<List<int[]>>();
        for (int y = 0; y < Size; y++)
        {
            var row = new List<int[]>();
            for (int x = 0; x < Size; x++)
            {
                var c = new int[Define.CELL_RECORD_LENGTH];
                c[0] = Piece[x, y];
                c[1] = PieceObstacle[x, y].id;
                c[2] = PieceObstacle[x, y].id > 0 ? PieceObstacle[x, y].hp : 0;
                if (Active[x, y])
                {
                    c[3] = (int)TypeOf(x, y);
                    c[4] = (int)Gravity[x, y];
                    c[5] = 1;
                    (c[6], c[7]) = Base[x, y];
                    (c[8], c[9], c[10]) = Mid[x, y];
                    (c[11], c[12]) = TileLayer[x, y];
                }
                else
                {
                    c[0] = -1;
                    c[1] = -1;
                    c[2] = 0;
                }
                row.Add(c);
            }
            rows.Add(row);
        }
        return rows;
    }

    public MapData ToMapData() => new() { missions = Missions.ToList(), cells = Cells() };
}

/// <summary>Catalogue ids the designer places (the catalogue in content/Obstacles.json).</summary>
public static class Obstacles
{
    public const int Slab = 100, Scroll = 101;
    public const int Frost = 200, Wall = 201, Paint = 202, Moss = 203;
    public const int BeltUp = 210, BeltDown = 211, BeltLeft = 212, BeltRight = 213;
    public const int PortalIn = 300, PortalOut = 301, Goal = 302, RuneSpawner = 303, AcornSpawner = 304;
    public const int BubbleSpawner = 305, BubbleEnd = 306, ExpandUp = 310;
    public const int Ice = 400, Sled = 405, Crate = 410, Chest = 411, Beetle = 412, Dust = 413, Stone = 415;
    public const int Slime = 416, Boulder = 417, Rune = 420, Gem = 421, Acorn = 422, Bubble = 423;
    public const int Lines = 50, Bombs = 51, Score = 52;
}
