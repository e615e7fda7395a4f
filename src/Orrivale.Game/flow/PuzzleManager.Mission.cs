using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>Progress reports from the board to the missions, and the items that carry them to the panel.</summary>
public partial class PuzzleManager
{
    /// <summary>The level screen's mission panel; null when the game runs without a level screen (the
    /// reports still count, but no item flies).</summary>
    public MissionPanel? m_missionBoard;

    /// <summary>Position of a report that has no cell (score): the panel changes at once.</summary>
    public static readonly Vector2 NoMissionPosition = new(-1f, -1f);

    /// <summary>Pixel size the mission pictures are drawn at (100 pixels to a scene unit at scale 1).</summary>
    public const float MissionItemPixels = 100f;

    /// <summary>Ids whose items fly their own way: the base-tile group, the crate, the slime, the boulder.</summary>
    public const int MISSION_ID_BASE_GROUP = 100;
    public const int MISSION_ID_CRATE = 410;
    public const int MISSION_ID_SLIME = 416;
    public const int MISSION_ID_BOULDER = 417;

    /// <summary>Reports progress on a mission: after delay seconds of real time the current map's target of the
    /// id goes down by decrease and an item flies from the board cell to the panel. A position of (−1, −1)
    /// updates the panel at once. image, startPos (world) and angle override the item's look and start (a
    /// completed base-tile group flies off from its own picture).</summary>
    public void CheckMissionCount(float delay, int missionId, Vector2 position, int decrease,
        string? image = null, Vector2? startPos = null, float angle = 0f)
    {
        // Reports are timed in real time: the bonus speeds the game up, not the panel.
        if (delay <= 0f) ReportMission(missionId, position, decrease, image, startPos, angle);
        else ReportMissionLater(delay, missionId, position, decrease, image, startPos, angle);
    }

    // (its own method: most reports are at once, and only a later one needs a callback and its state)
    private void ReportMissionLater(float delay, int missionId, Vector2 position, int decrease, string? image, Vector2? startPos, float angle)
    {
        // A report still waiting when the board is reset belongs to the level that was left.
        int board = MissionBoardGeneration();
        Context.Scheduler.Delay(Tween.Seconds(delay), () =>
        {
            if (board == _missionBoardGeneration) ReportMission(missionId, position, decrease, image, startPos, angle);
        }, realTime: true);
    }

    private void ReportMission(int missionId, Vector2 position, int decrease, string? image, Vector2? startPos, float angle)
    {
        if (LevelManager.GetMissionAllCount(missionId) <= 0) return;
        LevelManager.CheckMission(missionId, CurrentMapIndex, decrease);
        // the panel counts an id over every map, as it did at the start
        int remaining = LevelManager.GetMissionAllCount(missionId);
        if (position == NoMissionPosition)
        {
            RefreshEditorMissionCount(missionId);
            m_missionBoard?.SetMissionCount(missionId, remaining);
            return;
        }
        if (m_missionBoard == null) return;
        MoveMissionItem(missionId, position, m_missionBoard, m_missionParent, remaining,
            0.05f * m_breakMissionCount, image, startPos, angle);
        m_breakMissionCount++;
    }

    /// <summary>Board resets so far: reports and items made before a reset must not reach the next level.</summary>
    private int _missionBoardGeneration;
    private bool _missionResetHooked;

    private int MissionBoardGeneration()
    {
        if (!_missionResetHooked)
        {
            _missionResetHooked = true;
            OnBoardReset += () => _missionBoardGeneration++;
        }
        return _missionBoardGeneration;
    }

    /// <summary>The next map has begun: its missions' panel entries show what the level still asks for of
    /// each id (earlier maps are done, so that is this map's part and the later maps').</summary>
    public void ShowMapMissions(int mapIndex)
    {
        if (m_missionBoard == null) return;
        var maps = LevelManager.levelData.mapData;
        if (mapIndex < 0 || mapIndex >= maps.Count) return;
        foreach (var mission in maps[mapIndex].missions)
            m_missionBoard.ShowMissionCount(mission.id, Math.Max(LevelManager.GetMissionAllCount(mission.id), 0));
        m_missionBoard.RefreshInPlay();
    }

    /// <summary>One more to collect on the current map (a spreading obstacle grew). The panel shows it at once,
    /// so it never claims a mission done that has grown again.</summary>
    public void IncreaseMissionCount(int missionId)
    {
        int map = CurrentMapIndex;
        if (!LevelManager.IsMissionItem(missionId, map)) return;
        LevelManager.IncreaseMissionCount(missionId, map);
        RefreshEditorMissionCount(missionId);
        m_missionBoard?.SetMissionCount(missionId, LevelManager.GetMissionAllCount(missionId));
    }

    /// <summary>Flies a mission item from the board cell at position to the panel entry of the id, where it
    /// shows count on arrival. Returns the item.</summary>
    public SceneNode MoveMissionItem(int missionId, Vector2 position, MissionPanel? panel, SceneNode? itemParent, int count,
        float delay, string? image = null, Vector2? startPos = null, float angle = 0f)
    {
        int shown = Math.Max(count, 0);
        var tweens = Context.Tweens;
        var parent = itemParent ?? m_missionParent;
        var item = Context.TemplatePool.missionItem.Instantiate(parent);
        item.Name = $"MissionItem_{missionId}";
        item.SortOrder = SortOrders.MissionItem;
        item.LocalPosition = ExchangePos(position);
        item.LocalScale = Vector2.One;
        item.Sprite = image ?? LevelManager.GetMission(CurrentMapIndex, missionId)?.spMission ?? MissionSprite(missionId);
        // pictures are 100 pixels to the unit on a board of unit cells; ours are m_viewSize wide
        item.Size = new Vector2(MissionItemPixels / 100f, MissionItemPixels / 100f) * m_viewSize;
        item.Alpha = 0f;

        var end = panel?.IconWorldPosition(missionId, m_mainCamera) ?? TopOfView();
        float w = MissionItemScale();
        var cellWorld = item.WorldPosition;
        var v = m_viewSize;
        int board = MissionBoardGeneration();
        int map = CurrentMapIndex;

        void Arrive()
        {
            // An item of a level that was left (its map is not the one torn down) shows nothing on the new panel.
            if (board != _missionBoardGeneration) return;
            // One that lands after the next map has begun shows the count as it is now.
            int count = shown;
            if (CurrentMapIndex != map) count = Math.Max(LevelManager.GetMissionAllCount(missionId), 0);
            panel?.SetMissionCount(missionId, count);
            PlaySound("Mission-Get");
            RefreshEditorMissionCount(missionId);
        }

        var seq = tweens.Sequence();
        seq.SetTarget(item);
        switch (missionId)
        {
            case MISSION_ID_BASE_GROUP:
            {
                var start = startPos ?? cellWorld;
                var path = MoveMissionItemPath(cellWorld, end);
                path[0] = start;
                item.WorldPosition = start;
                item.LocalRotation = angle;
                item.LocalScale = new Vector2(w, w);
                seq.AppendInterval(delay);
                seq.Append(tweens.Fade(item, 1f, 0.4f));
                seq.Join(tweens.Scale(item, 1.5f, 0.7f).SetEase(Ease.OutBack));
                seq.AppendInterval(0.1);
                seq.Append(tweens.Scale(item, 1.5f * w, 0.8f));
                seq.Join(tweens.Path(item, path, 0.8f).SetEase(Ease.InSine));
                seq.Join(tweens.Rotate(item, 0f, 0.8f));
                break;
            }
            case MISSION_ID_CRATE:
            case MISSION_ID_SLIME:
            {
                var side = SideToCentre(cellWorld) * 0.3f * v;
                var startLocal = item.LocalPosition;
                var path = MoveMissionItemPath(parent.TransformPoint(startLocal + new Vector2(side, 0.3f * v)), end);
                item.LocalScale = new Vector2(w, w);
                seq.AppendInterval(delay);
                seq.Append(tweens.Fade(item, 1f, 0.2f));
                seq.Join(tweens.LocalMove(item, startLocal - new Vector2(0f, 0.7f * v), 0.4f));
                seq.AppendInterval(0.1);
                seq.Append(tweens.LocalMove(item, startLocal + new Vector2(side, 0.3f * v), 0.55f).SetEase(Ease.InOutSine));
                seq.Join(tweens.Scale(item, 2f * w, 0.55f).SetEase(Ease.OutBack));
                seq.AppendInterval(0.1);
                seq.Append(tweens.Scale(item, 1.5f * w, 0.4f));
                seq.Join(tweens.Path(item, path, 0.8f).SetEase(Ease.InSine));
                seq.Join(tweens.PunchRotation(item, 30f, 0.3f));
                break;
            }
            case MISSION_ID_BOULDER:
            {
                var side = SideToCentre(cellWorld) * 0.3f * v;
                var path = MoveMissionItemPath(parent.TransformPoint(item.LocalPosition + new Vector2(side, 0.3f * v)), end);
                item.LocalScale = new Vector2(w, w);
                seq.AppendInterval(delay);
                seq.Append(tweens.Fade(item, 1f, 0.4f));
                seq.Append(tweens.Scale(item, 2f * w, 0.7f).SetEase(Ease.OutBack));
                seq.AppendInterval(0.1);
                seq.Append(tweens.Scale(item, 1.5f * w, 0.4f));
                seq.Join(tweens.Path(item, path, 0.8f).SetEase(Ease.InSine));
                seq.Join(tweens.PunchRotation(item, 30f, 0.3f));
                break;
            }
            default:
            {
                var path = MoveMissionItemPath(cellWorld, end);
                seq.Append(tweens.Scale(item, 1.5f, 0.1f));
                seq.AppendInterval(delay);
                seq.Append(tweens.Fade(item, 1f, 0.2f));
                seq.Join(tweens.Scale(item, w, 0.8f).SetEase(Ease.InSine));
                seq.Join(tweens.Path(item, path, 0.8f).SetEase(Ease.InSine));
                seq.AppendCallback(() =>
                {
                    Arrive();
                    item.Destroy();
                });
                return item;
            }
        }
        seq.AppendCallback(Arrive);
        seq.Append(tweens.Scale(item, w, 0.4f).SetEase(Ease.InBack));
        seq.AppendCallback(item.Destroy);
        return item;
    }

    /// <summary>The flight curve from start to end: a cubic Bézier dipping 1.5 below both ends (and swinging
    /// 1.5 sideways when they are nearly above each other), sampled at t = 0.05 … 1 (20 points).</summary>
    public static List<Vector2> MoveMissionItemPath(Vector2 start, Vector2 end)
    {
        float sx = start.X, ex = end.X;
        if (MathF.Abs(start.X - end.X) < 1.5f)
        {
            float shift = start.X > end.X ? -1.5f : 1.5f;
            sx += shift;
            ex += shift;
        }
        var c1 = new Vector2(sx, start.Y - 1.5f);
        var c2 = new Vector2(ex, end.Y - 1.5f);
        var points = new List<Vector2>(20);
        for (int i = 1; i <= 20; i++) points.Add(Bezier3(start, c1, c2, end, i * 0.05f));
        return points;
    }

    /// <summary>The icon the level map shows for a level whose first mission is id.</summary>
    public string? FindMissionSprite(int id)
    {
        foreach (var o in m_blockObstacles) if (o.m_obstacleId == id) return o.spMissionStage;
        foreach (var o in m_tileObstacles) if (o.m_obstacleId == id) return o.spMissionStage;
        foreach (var o in m_baseTileObstacles) if (o.m_obstacleId == id) return o.spMissionStage;
        foreach (var o in m_midTileObstacles) if (o.m_obstacleId == id) return o.spMissionStage;
        var pool = Context.SpritePool;
        return id switch
        {
            Define.OBSTACLE_ID_LINE => pool.spObstacleLineMap,
            Define.OBSTACLE_ID_BOMB => pool.spObstacleBombMap,
            Define.OBSTACLE_ID_SCORE => pool.spObstacleScoreMap,
            >= 0 and <= 98 => pool.spColorMission,
            _ => null,
        };
    }

    /// <summary>The item's base scale: an 80-pixel picture at a camera size of 6.67, larger when the camera
    /// sees more.</summary>
    public float MissionItemScale()
    {
        float camera = m_mainCamera.Size / 6.67f;
        return MathF.Min(80f / MissionItemPixels * camera, 80f / MissionItemPixels * camera);
    }

    /// <summary>+1 when the point is left of the screen centre, −1 when right of it.</summary>
    private float SideToCentre(Vector2 world) => world.X > m_mainCamera.Position.X ? -1f : 1f;

    private Vector2 TopOfView() => m_mainCamera.Position + new Vector2(0f, m_mainCamera.Size);

    // Editor: its mission counts follow every report.
    partial void RefreshEditorMissionCount(int missionId);
}
