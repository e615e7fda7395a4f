/*
 * Shows the content's levels as a scrolling grid, with the coin balance and star total above it,
 * and starts a level when its cell is tapped. The constructor builds the nodes and hands the
 * scroll view two callbacks: MakeCell creates a blank cell and BindCell fills it for an index. A
 * cell's UserData carries its level number from BindCell to the click handler. Start fills in the
 * totals and scrolls to a level, while Layout places everything from the canvas size.
 */
using System.Globalization;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>
/// "SceneMain" until the level map exists: every level of the content in a scrolling grid, with the best
/// stars won; a level opens the level screen, whose corner button comes back here.
/// </summary>
public sealed class LevelListScreen : ShellScreen
{
    public static readonly Vector2 CellSize = new(160f, 170f);
    public const int Columns = 4;

    public LevelListScreen(GameShell shell) : base(shell, Define.SCENE_MAIN)
    {
        var bg = Root.AddChild(new Image("Background", "white") { Color = new Color(0.12f, 0.15f, 0.33f, 1f), RaycastTarget = false, SortOrder = -10 });
        bg.SetSize(new Vector2(4000f, 4000f));
        header = Label(Root, "Header", "Levels", Vector2.Zero, new Vector2(600f, 100f), 64f, new Color(1f, 0.84f, 0.37f, 1f));
        txtCoins = Label(Root, "TxtCoins", "", Vector2.Zero, new Vector2(600f, 50f), 30f, new Color(0.85f, 0.87f, 1f, 1f));
        // Read before Setup, which needs the count; the list, the empty message and the scroll
        // clamp in Start all rely on this one value.
        LevelCount = shell.LevelCount();
        scroll = Root.AddChild(new ScrollView(shell.Scheduler, "LevelScroll") { PaddingTop = 10f, PaddingBottom = 30f });
        scroll.Setup(LevelCount, CellSize, Columns, BindCell, MakeCell);
        txtEmpty = Label(Root, "TxtEmpty", "No levels found in the content folder.", Vector2.Zero, new Vector2(640f, 80f), 32f, Color.White);
        txtEmpty.Active = LevelCount == 0;
    }

    public Text header;
    public Text txtCoins;
    public Text txtEmpty;
    public ScrollView scroll;
    public int LevelCount { get; }

    /// <summary>
    /// The scroll target is the lower of the level reached and the level selected, less one for the
    /// zero-based index: reached 12 and selected 9 gives index 8. An empty list skips the scroll,
    /// since Math.Clamp throws when its maximum is -1.
    /// </summary>
    protected override void Start()
    {
        var data = Shell.GameData;
        data.currentScene = SceneName.Main;
        txtCoins.Value = $"Coins {data.Coin.ToString("N0", Define.numFormat)}   ·   Stars {TotalStars(data)}";
        // the level the player has reached is in view
        if (LevelCount > 0) scroll.ScrollToIndex(Math.Clamp(Math.Min(data.Level, Shell.SelectedLevel) - 1, 0, LevelCount - 1), 0.3f);
    }

    public override void Layout()
    {
        base.Layout();
        var size = Shell.Canvas.Size;
        float top = size.Y / 2f;
        header.LocalPosition = new Vector2(0f, top - 80f);
        txtCoins.LocalPosition = new Vector2(0f, top - 150f);
        // On a canvas 1280 high, top is 640, so the list runs from 450 down to -620: height 1070,
        // centred at -85.
        float listTop = top - 190f, listBottom = -size.Y / 2f + 20f;
        scroll.SetSize(new Vector2(Math.Min(size.X, CellSize.X * Columns + 40f), listTop - listBottom));
        scroll.LocalPosition = new Vector2(0f, (listTop + listBottom) / 2f);
        scroll.Rebuild();
    }

    protected override void OnBackWithoutPopup() => OpenExitPopup();

    /// <summary>The cell showing a level (when it is in view).</summary>
    public Button? CellFor(int level) => scroll.CellAt(level - 1) as Button;

    private static int TotalStars(GameData data)
    {
        int sum = 0;
        foreach (var s in data.userStage.stars) sum += s;
        return sum;
    }

    private SceneNode MakeCell()
    {
        // The cell is 18 smaller than its grid slot each way, which leaves a gap between
        // neighbours.
        var b = new Button("Cell", "button") { Size = CellSize - new Vector2(18f, 18f), Tint = PopupColors.Blue };
        b.AddChild(new Text("Number", "") { Size = new Vector2(140f, 70f), LocalPosition = new Vector2(0f, 16f), FontSize = 52f, Color = Color.White });
        for (int i = 0; i < 3; i++)
            b.AddChild(new Image("Star" + i, "star_empty") { Size = new Vector2(36f, 36f), LocalPosition = new Vector2((i - 1) * 38f, -42f), RaycastTarget = false });
        // The level is read at click time, not captured here, so a cell bound again to another
        // index opens the level it now shows.
        b.OnClick.AddListener(() =>
        {
            if (b.UserData is int level) Shell.PlayLevel(level);
        });
        return b;
    }

    /// <summary>
    /// Index 0 is level 1, and CellFor reverses that shift. The child names looked up here must
    /// match those given in MakeCell.
    /// </summary>
    private void BindCell(SceneNode cell, int index)
    {
        int level = index + 1;
        var data = Shell.GameData;
        cell.UserData = level;
        cell.Name = "Level" + level.ToString(CultureInfo.InvariantCulture);
        ((Text)cell.Find("Number")!).Value = level.ToString(CultureInfo.InvariantCulture);
        // With 2 stars, Star0 and Star1 are full and Star2 is empty; each star is set either way,
        // so nothing remains from an earlier binding.
        int stars = data.GetStageStar(level);
        for (int i = 0; i < 3; i++)
            ((Image)cell.Find("Star" + i)!).Sprite = i < stars ? "star_full" : "star_empty";
        cell.Tint = level <= data.Level ? PopupColors.Blue : new Color(0.36f, 0.38f, 0.55f, 1f);
    }
}
