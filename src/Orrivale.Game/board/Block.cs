using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>The logical state of a piece: what it is and where it stands.</summary>
public class BlockObject
{
    // The yes/no state of a piece, one bit each: a piece is made for every refill, and thirty bools took
    // thirty bytes of it. Bits 0-15 are this class's, 16-29 the board piece's, 30 whether it has a picture.
    // Its kinds (BlockType, 0 to 12, never cast from a number) take a byte each for the same reason.
    private uint _flags;

    private protected bool Flag(uint bit) => (_flags & bit) != 0;

    private protected void SetFlag(uint bit, bool on)
    {
        if (on) _flags |= bit;
        else _flags &= ~bit;
    }

    /// <summary>Colour 0..blockCount−1; 99 the colourless star; −1 no colour; an escape piece holds its obstacle id.</summary>
    public int m_blockIndex = -1;
    public Vector2 m_curPos;
    public BlockType m_blockType { get => (BlockType)_blockType; set => _blockType = (byte)value; }
    private byte _blockType;
    public bool m_willBreak { get => Flag(1u << 0); set => SetFlag(1u << 0, value); }
    public bool m_isStarBreak { get => Flag(1u << 1); set => SetFlag(1u << 1, value); }
    public bool m_isFixed { get => Flag(1u << 2); set => SetFlag(1u << 2, value); }
    // Most pieces never move: they read one shared empty path, which nothing writes; a path is set through
    // SetMovePath and emptied through ClearMovePath.
    public List<VectorGravity> m_movePath => _movePath ?? NoPath;
    private List<VectorGravity>? _movePath;
    private static readonly List<VectorGravity> NoPath = new();

    public void ClearMovePath() => _movePath?.Clear();

    public void SetMovePath(List<VectorGravity> path)
    {
        if (path.Count == 0 && _movePath == null) return;
        var own = _movePath ??= NewPath(path.Count);
        own.Clear();
        own.AddRange(path);
    }

    private protected virtual List<VectorGravity> NewPath(int capacity) => new(capacity);

    /// <summary>Takes the piece's own path away, empty (it reads the shared empty one again).</summary>
    private protected List<VectorGravity>? TakeMovePath()
    {
        var own = _movePath;
        own?.Clear();
        _movePath = null;
        return own;
    }
    public BlockType m_willBlockType { get => (BlockType)_willBlockType; set => _willBlockType = (byte)value; }
    private byte _willBlockType;
    public bool m_isWillBreakWithH { get => Flag(1u << 3); set => SetFlag(1u << 3, value); }
    public bool m_isWillBreakWithV { get => Flag(1u << 4); set => SetFlag(1u << 4, value); }
    public int m_starIndex = -1;
    public BlockType m_starBlockType { get => (BlockType)_starBlockType; set => _starBlockType = (byte)value; }
    private byte _starBlockType;
    public BlockType m_flyBlockType { get => (BlockType)_flyBlockType; set => _flyBlockType = (byte)value; }
    private byte _flyBlockType;
    public bool m_starSwap { get => Flag(1u << 5); set => SetFlag(1u << 5, value); }
    public int m_hCount;
    public int m_vCount;
    public bool m_isMakeItemChecked { get => Flag(1u << 6); set => SetFlag(1u << 6, value); }
    public bool m_isCheckedH { get => Flag(1u << 7); set => SetFlag(1u << 7, value); }
    public bool m_isCheckedV { get => Flag(1u << 8); set => SetFlag(1u << 8, value); }
    public bool m_isNew { get => Flag(1u << 9); set => SetFlag(1u << 9, value); }
    public bool m_isMakeItem { get => Flag(1u << 10); set => SetFlag(1u << 10, value); }
    public bool m_isReadyMakeItem { get => Flag(1u << 11); set => SetFlag(1u << 11, value); }
    public bool m_isGoalBlock { get => Flag(1u << 12); set => SetFlag(1u << 12, value); }
    public bool m_isEscapeAnyWhere { get => Flag(1u << 13); set => SetFlag(1u << 13, value); }
    public bool m_isEscapeBlock { get => Flag(1u << 14); set => SetFlag(1u << 14, value); }
    public bool m_isCollectBlock { get => Flag(1u << 15); set => SetFlag(1u << 15, value); }
    public int m_bigBlockNum = -1;

    public int X => (int)m_curPos.X;
    public int Y => (int)m_curPos.Y;
}

/// <summary>
/// A piece on the board. Owns its scene node, which is also its renderer and animator. Partial: matching,
/// clearing, gravity and the specials add their operations in their own files.
/// </summary>
public partial class Block : BlockObject
{
    public Block(PuzzleManager puzzle, SceneNode node)
    {
        Puzzle = puzzle;
        Node = node;
        node.UserData = this;
    }

    public PuzzleManager Puzzle { get; }
    public SceneNode Node { get; }

    private protected override List<VectorGravity> NewPath(int capacity) =>
        Puzzle.SparePaths.TryPop(out var spare) ? spare : new(capacity);

    private const uint Shown = 1u << 30;

    /// <summary>The piece's picture: its own node, from <see cref="Init"/> on.</summary>
    public SceneNode? m_renderer => Flag(Shown) ? Node : null;
    /// <summary>The node whose animation state plays the piece's named animations (its own node, from
    /// <see cref="Init"/> on).</summary>
    public SceneNode? m_animator => Flag(Shown) ? Node : null;
    public bool m_isSwap { get => Flag(1u << 16); set => SetFlag(1u << 16, value); }
    public bool m_isMoving { get => Flag(1u << 17); set => SetFlag(1u << 17, value); }
    public bool m_isReadyFirstMove { get => Flag(1u << 18); set => SetFlag(1u << 18, value); }
    public bool m_isReadyMove { get => Flag(1u << 19); set => SetFlag(1u << 19, value); }
    public bool m_isItemBreak { get => Flag(1u << 20); set => SetFlag(1u << 20, value); }
    public bool m_willReverseTile { get => Flag(1u << 21); set => SetFlag(1u << 21, value); }
    public bool m_isTouched { get => Flag(1u << 22); set => SetFlag(1u << 22, value); }
    public bool m_readyBreak { get => Flag(1u << 23); set => SetFlag(1u << 23, value); }
    public bool m_isMovinHole { get => Flag(1u << 24); set => SetFlag(1u << 24, value); }
    public float m_addDelay;
    public SceneNode? m_obstacleObjc;
    /// <summary>The pieces a special is made from (made with the first; most pieces never make one).</summary>
    public List<Block> m_makeItems => _makeItems ??= new();
    private List<Block>? _makeItems;

    /// <summary>Empties <see cref="m_makeItems"/> without making the list.</summary>
    public void ClearMakeItems() => _makeItems?.Clear();
    /// <summary>The piece's obstacle record. Most pieces never get an obstacle: they all read one shared blank
    /// record, which nothing writes; a change goes through <see cref="OwnObstacle"/>, which first gives the
    /// piece a record of its own.</summary>
    public BlockObstacle m_obstacle => _obstacle ?? BlockObstacle.Blank;
    private BlockObstacle? _obstacle;

    /// <summary>The piece's own obstacle record, made blank on first use.</summary>
    public BlockObstacle OwnObstacle => _obstacle ??= new BlockObstacle();
    public float m_deleteDelay;
    public bool m_isLastPang { get => Flag(1u << 25); set => SetFlag(1u << 25, value); }
    /// <summary>Ids of the tweens the piece keeps track of (made with the first).</summary>
    public List<object> m_seqIds => _seqIds ??= new();
    private List<object>? _seqIds;

    // the same for every piece: read-only, so a piece (made twenty times a move) does not carry ten of them
    public string m_breakEffectName => "Block Break {0}";
    public string m_lineVEffectName => "LineV Effect";
    public string m_lineHEffectName => "LineH Effect";
    public string m_bombEffectName => "Bomb Effect";
    public string m_flyEffectName => "Fly Effect";
    public string m_starEffectName => "Star Effect";
    public string m_makeLineEffectName => "Make Line";
    public string m_makeBombEffectName => "Make Bomb";
    public string m_makeFlyEffectName => "Make Fly";
    public string m_makeStarEffectName => "Make Star";

    // Most pieces never show a special's effect nor fly: the effects and the butterfly live in a record made
    // with the first one.
    private sealed class Effects
    {
        public SceneNode? line, bomb, fly, star, makeLine, makeBomb, makeFly, makeStar, rune;
        public ButterFly? butterFly;
    }

    private Effects? _effects;
    // clearing an effect a piece never had makes no record
    private Effects? EffectsFor(object? value) => value == null ? _effects : _effects ??= new Effects();

    /// <summary>The butterfly of a flying fly, once it took off.</summary>
    public ButterFly? m_butterFly { get => _effects?.butterFly; set { if (EffectsFor(value) is { } e) e.butterFly = value; } }

    public SceneNode? m_lineEffect { get => _effects?.line; set { if (EffectsFor(value) is { } e) e.line = value; } }
    public SceneNode? m_bombEffect { get => _effects?.bomb; set { if (EffectsFor(value) is { } e) e.bomb = value; } }
    public SceneNode? m_flyEffect { get => _effects?.fly; set { if (EffectsFor(value) is { } e) e.fly = value; } }
    public SceneNode? m_starEffect { get => _effects?.star; set { if (EffectsFor(value) is { } e) e.star = value; } }
    public SceneNode? m_makeLineEffect { get => _effects?.makeLine; set { if (EffectsFor(value) is { } e) e.makeLine = value; } }
    public SceneNode? m_makeBombEffect { get => _effects?.makeBomb; set { if (EffectsFor(value) is { } e) e.makeBomb = value; } }
    public SceneNode? m_makeFlyEffect { get => _effects?.makeFly; set { if (EffectsFor(value) is { } e) e.makeFly = value; } }
    public SceneNode? m_makeStarEffect { get => _effects?.makeStar; set { if (EffectsFor(value) is { } e) e.makeStar = value; } }

    public int m_score = 10;
    public bool m_useItemOnce { get => Flag(1u << 26); set => SetFlag(1u << 26, value); }
    public BlockType m_originBlockType { get => (BlockType)_originBlockType; set => _originBlockType = (byte)value; }
    private byte _originBlockType;
    public bool m_isChangedBlockType { get => Flag(1u << 27); set => SetFlag(1u << 27, value); }
    public bool m_isBreaking { get => Flag(1u << 28); set => SetFlag(1u << 28, value); }
    public bool m_isPunching { get => Flag(1u << 29); set => SetFlag(1u << 29, value); }
    /// <summary>The delayed break callback.</summary>
    public object? tweenId;

    public const string RuneEffectName = "Rune Effect";
    /// <summary>The "Rune Effect" of an escape piece.</summary>
    public SceneNode? m_runeEffect { get => _effects?.rune; set { if (EffectsFor(value) is { } e) e.rune = value; } }

    // ---- life cycle ----

    public void Init(int x, int y)
    {
        SetFlag(Shown, true);
        m_curPos = new Vector2(x, y);
        Reset();
    }

    public void Reset()
    {
        m_blockType = BlockType.None;
        m_willBlockType = BlockType.None;
        m_flyBlockType = BlockType.None;
        m_blockIndex = -1;
        m_isFixed = false;
        ResetData(true);
        // every new piece falls: its path list is one a removed piece gave back
        if (TakeMovePath() is { } path) Puzzle.SparePaths.Push(path);
        ClearMakeItems();
        KillTweens();
        // a fall timer out of the queue goes to the next new piece (every new piece falls)
        if (_fallTimer is { IsQueued: false } fall)
        {
            _fallTimer = null;
            fall.Piece = null!;
            Puzzle.SpareFallTimers.Push(fall);
        }
        Node.LocalScale = Vector2.One;
        DestroySpecialEffects();
    }

    /// <summary>Kills the tweens listed in <see cref="m_seqIds"/> and empties the list.</summary>
    public void KillTweens(bool complete = false)
    {
        KillFall(complete);
        if (_seqIds is not { Count: > 0 } kept) return;
        var tweens = Puzzle.Context.Tweens;
        // killing a tween may run its kill callback, which takes its id off this list: the ids are taken
        // off first, into a lent array (a piece's tweens are killed whenever it is removed)
        int n = kept.Count;
        if (n == 1)
        {
            var id = kept[0];
            kept.Clear();
            tweens.Kill(id, complete);
            return;
        }
        var ids = System.Buffers.ArrayPool<object>.Shared.Rent(n);
        kept.CopyTo(ids);
        kept.Clear();
        try
        {
            for (int i = 0; i < n; i++) tweens.Kill(ids[i], complete);
        }
        finally
        {
            Array.Clear(ids, 0, n);
            System.Buffers.ArrayPool<object>.Shared.Return(ids);
        }
    }

    public void ResetData(bool resetObstacle)
    {
        m_willBreak = false;
        m_addDelay = 0f;
        m_isReadyMakeItem = false;
        m_hCount = 0;
        m_vCount = 0;
        m_isMakeItemChecked = false;
        m_isCheckedH = false;
        m_isCheckedV = false;
        m_isNew = false;
        m_isSwap = false;
        m_isMoving = false;
        m_isReadyFirstMove = false;
        m_isReadyMove = false;
        m_isItemBreak = false;
        m_willReverseTile = false;
        m_isTouched = false;
        m_readyBreak = false;
        m_score = 10;
        if (resetObstacle)
        {
            if (_obstacle != null) _obstacle.m_isInit = false;
            DestroyObject(ref m_obstacleObjc);
        }
    }

    /// <summary>Plain piece of that colour: its picture, kind None, special effects gone.</summary>
    public void SetColor(int colorIndex)
    {
        m_blockIndex = colorIndex;
        if (m_renderer == null) return;
        m_renderer.Sprite = colorIndex < 0 ? null : Puzzle.Context.SpritePool.GetSprite(SpritePool.BlockSprite(colorIndex));
        m_renderer.RendererEnabled = true;
        m_blockType = BlockType.None;
        DestroySpecialEffects();
    }

    /// <summary>Hidden and transparent (or shown and still transparent): the fall fades it in.</summary>
    public void SetVisible(bool visible)
    {
        if (m_renderer == null) return;
        m_renderer.RendererEnabled = visible;
        m_renderer.Tint = Color.White.WithAlpha(0f);
    }

    public bool GetVisible() => m_renderer != null && m_renderer.Alpha == 1f;

    /// <summary>Touch area on or off (pieces are touched only while the board takes moves).</summary>
    public void SetColliderEnabled(bool enabled) =>
        Node.TouchArea = enabled ? Puzzle.PieceTouchArea : null;

    public bool IsColliderEnabled => Node.TouchArea != null;

    /// <summary>Only for an escape piece: shows its picture and makes it a goal piece.</summary>
    public void ChangeGoalBlock(string? sprite, bool isEscapeAnyWhere)
    {
        if (m_blockType != BlockType.Escape) return;
        if (m_renderer != null)
        {
            m_renderer.Sprite = Puzzle.Context.SpritePool.GetSprite(sprite);
            m_renderer.RendererEnabled = true;
        }
        m_isGoalBlock = true;
        m_isEscapeBlock = true;
        m_isEscapeAnyWhere = isEscapeAnyWhere;
        if (!isEscapeAnyWhere)
        {
            if (_effects != null) DestroyObject(ref _effects.rune);
            m_runeEffect = SetItemParticle(RuneEffectName);
        }
    }

    /// <summary>Makes this piece a copy of the source: colour, kind and look, obstacle and its look by hit points.</summary>
    public void CopyBlock(Block source, NodeTemplate? obstacleTemplate)
    {
        m_blockIndex = source.m_blockIndex;
        m_blockType = source.m_blockType;
        if (m_blockType == BlockType.None || m_blockType == BlockType.Escape)
        {
            DestroySpecialEffects();
            if (m_renderer != null)
            {
                m_renderer.Sprite = m_blockType == BlockType.Escape
                    ? source.m_renderer?.Sprite
                    : m_blockIndex < 0 ? null : Puzzle.Context.SpritePool.GetSprite(SpritePool.BlockSprite(m_blockIndex));
            }
        }
        else
        {
            ChangeItemImage(false, null);
        }
        DestroyObject(ref m_obstacleObjc);
        if (source.m_obstacle.m_isInit)
        {
            var own = OwnObstacle;
            own.Copy(source.m_obstacle);
            own.m_isInit = true;
            own.m_obstacleHp = source.m_obstacle.m_obstacleHp;
            m_isFixed = own.m_isFixed;
            ShowObstacleForHp(obstacleTemplate ?? Puzzle.Context.TemplatePool.GAME_OBSTACLE_BLOCK, false);
        }
        else
        {
            if (_obstacle != null) _obstacle.m_isInit = false;
            m_isFixed = false;
        }
    }

    // ---- queries ----

    public bool IsObstacleZeroHp() => !m_obstacle.m_isInit;
    public int SpreadNum() => m_obstacle.m_isInit ? m_obstacle.m_obstacleId : -1;
    public Vector2 MovingPos() => m_obstacle.m_isInit ? m_obstacle.m_movingPos : Vector2.Zero;
    public bool IsBreakable() => !m_obstacle.m_isInit || m_obstacle.m_isBreakable;
    public bool IsShouldBreakSide() => m_obstacle.m_isInit && m_obstacle.m_shouldBreakSide;
    public bool IsShouldBreakMatch() => !m_obstacle.m_isInit || m_obstacle.m_shouldBreakMatch;
    public bool IsOverImage() => m_obstacle.m_isInit && m_obstacle.m_isOverImage;

    public bool IsMovable(Vector2 checkPos)
    {
        if (!m_obstacle.m_isInit) return false;
        foreach (var p in m_obstacle.m_movablePos)
            if (Vector2.DistanceSquared(p, checkPos) < 1e-10f) return true;
        return false;
    }

    public bool IsMovingBlock() => m_obstacle.m_isInit && m_obstacle.m_isMovingObstacle;
    public bool IsRandomMovingBlock() => m_obstacle.m_isInit && m_obstacle.m_isRandomMoving;
    public bool IsSpreadBlock() => m_obstacle.m_isInit && m_obstacle.m_isSpread;
    public bool IsGoalBlock() => m_isGoalBlock && !IsOverImage();
    public bool IsEscapeAnyWhere() => m_isEscapeAnyWhere;
    public bool IsBreakableObstacle() => m_obstacle.m_isInit && m_obstacle.m_isBreakable;
    public bool IsPassableObstacle() => !m_obstacle.m_isInit || m_obstacle.m_isPassable;

    /// <summary>A piece with a colour 0..98 (not a star, not a piece whose look an obstacle replaced).</summary>
    public bool IsNormal => m_blockIndex >= 0 && m_blockIndex <= 98;

    // ---- piece layer ----

    /// <summary>Puts the catalogue entry on the piece. isMainBlock false: a non-anchor piece of a big block
    /// (record only). groupRecords: the anchor of a big block (the picture spans the group).</summary>
    public void SetObstacle(BlockObstacle? entry, NodeTemplate? template, bool isMainBlock, List<BaseTile>? groupRecords)
    {
        if (entry == null) return;
        OwnObstacle.Copy(entry);
        OwnObstacle.m_isInit = true;
        if (entry.m_isFixed) m_isFixed = true;
        if (!isMainBlock) return;
        var pool = Puzzle.Context.SpritePool;
        template ??= Puzzle.Context.TemplatePool.GAME_OBSTACLE_BLOCK;
        DestroyObject(ref m_obstacleObjc);
        if (groupRecords != null && groupRecords.Count > 0)
        {
            var here = Puzzle.ExchangePos(X, Y);
            var sum = Vector2.Zero;
            int minX = X, maxX = X, minY = Y, maxY = Y;
            foreach (var r in groupRecords)
            {
                sum += Puzzle.ExchangePos((int)r.m_pos.X, (int)r.m_pos.Y);
                minX = Math.Min(minX, (int)r.m_pos.X); maxX = Math.Max(maxX, (int)r.m_pos.X);
                minY = Math.Min(minY, (int)r.m_pos.Y); maxY = Math.Max(maxY, (int)r.m_pos.Y);
            }
            var v = Puzzle.m_viewSize;
            m_obstacleObjc = CreateObstacleObject(template, pool.GetSprite(entry.LastSprite), sum / groupRecords.Count - here,
                new Vector2((maxX - minX + 1) * v, (maxY - minY + 1) * v));
            return;
        }
        if (!entry.m_isOverImage)
        {
            m_blockIndex = -1;
            ShowOwnPicture(entry.LastSprite);
        }
        else
        {
            m_obstacleObjc = CreateObstacleObject(template, pool.GetSprite(entry.LastOverSprite), Vector2.Zero, null);
            if (entry.m_sprites.Count > 0)
            {
                // an escape piece's colour index is its goal id, which the board writer and the missions need
                if (m_blockType != BlockType.Escape) m_blockIndex = -1;
                ShowOwnPicture(entry.LastSprite);
            }
        }
    }

    /// <summary>Puts a spreading copy of the entry on the piece, popping it in.</summary>
    public void SpreadBlock(BlockObstacle entry, NodeTemplate? template)
    {
        OwnObstacle.Copy(entry);
        OwnObstacle.m_isInit = true;
        if (entry.m_isFixed) m_isFixed = true;
        var tweens = Puzzle.Context.Tweens;
        var pool = Puzzle.Context.SpritePool;
        if (!entry.m_isOverImage)
        {
            if (m_obstacle.m_obstacleHp < 0) OwnObstacle.m_obstacleHp = 0;
            if (m_renderer != null) m_renderer.RendererEnabled = true;
            if (entry.m_sprites.Count > 0)
            {
                m_blockIndex = -1;
                m_blockType = BlockType.None;
                DestroySpecialEffects();
                ShowOwnPicture(m_obstacle.SpriteForHp(m_obstacle.m_obstacleHp));
                var seq = tweens.Sequence();
                seq.Append(tweens.Scale(Node, 1.4f, 0.2f));
                seq.Append(tweens.Scale(Node, 1f, 0.07f));
                Track(seq);
            }
        }
        else
        {
            DestroyObject(ref m_obstacleObjc);
            var obj = CreateObstacleObject(template ?? Puzzle.Context.TemplatePool.GAME_OBSTACLE_BLOCK,
                pool.GetSprite(m_obstacle.OverSpriteForHp(m_obstacle.m_obstacleHp)), Vector2.Zero, null);
            obj.LocalScale = Vector2.Zero;
            tweens.Scale(obj, 1f, 0.2f);
            m_obstacleObjc = obj;
            if (entry.m_sprites.Count > 0)
            {
                m_blockIndex = -1;
                if (m_renderer != null)
                {
                    m_renderer.Sprite = pool.GetSprite(m_obstacle.SpriteForHp(m_obstacle.m_obstacleHp));
                    m_renderer.LocalScale = Vector2.Zero;
                    Track(tweens.Scale(m_renderer, 1f, 0.2f));
                }
            }
        }
    }

    /// <summary>Shows the obstacle's look for its current hit points (a copy made in play).</summary>
    internal void ShowObstacleForHp(NodeTemplate template, bool pop)
    {
        var pool = Puzzle.Context.SpritePool;
        var hp = Math.Max(0, m_obstacle.m_obstacleHp);
        if (!m_obstacle.m_isOverImage)
        {
            if (m_obstacle.m_sprites.Count > 0) ShowOwnPicture(m_obstacle.SpriteForHp(hp));
        }
        else
        {
            m_obstacleObjc = CreateObstacleObject(template, pool.GetSprite(m_obstacle.OverSpriteForHp(hp)), Vector2.Zero, null);
            if (m_obstacle.m_sprites.Count > 0 && m_renderer != null)
                m_renderer.Sprite = pool.GetSprite(m_obstacle.SpriteForHp(hp));
        }
    }

    /// <summary>The piece's own picture replaced by an obstacle picture; id 413 shows its dust instead.</summary>
    private void ShowOwnPicture(string? sprite)
    {
        if (m_renderer == null) return;
        m_renderer.Sprite = Puzzle.Context.SpritePool.GetSprite(sprite);
        m_renderer.RendererEnabled = true;
        if (m_obstacle.m_obstacleId == 413 && m_obstacle.m_parBreaks.Count >= 2)
        {
            m_renderer.RendererEnabled = false;
            DestroyObject(ref m_obstacleObjc);
            var dust = Puzzle.Context.TemplatePool.CreateEffect(m_obstacle.m_parBreaks[^1], Node, Puzzle.Context.Scheduler, 0f);
            if (dust != null)
            {
                dust.AnimationState = $"Dust Ani {Puzzle.Context.Random.Range(1, 6):00}";
                dust.AnimatorEnabled = true;
                dust.SortOrder = SortOrders.BlockObstacle;
                m_obstacleObjc = dust;
            }
        }
    }

    private SceneNode CreateObstacleObject(NodeTemplate template, string? sprite, Vector2 localPos, Vector2? size)
    {
        var obj = template.Instantiate(Node);
        obj.Sprite = sprite;
        obj.LocalPosition = localPos;
        obj.LocalScale = Vector2.One;
        obj.SortOrder = SortOrders.BlockObstacle;
        var v = Puzzle.m_viewSize;
        obj.Size = size ?? new Vector2(v, v);
        return obj;
    }

    // ---- helpers ----

    /// <summary>Keeps a tween's id so Reset can kill it.</summary>
    public Tween Track(Tween tween)
    {
        var id = tween.Id;
        if (id == null)
        {
            id = Puzzle.NextTweenId();
            tween.SetId(id);
        }
        m_seqIds.Add(id);
        return tween;
    }

    public void DestroySpecialEffects()
    {
        if (_effects is not { } e) return;
        DestroyObject(ref e.line);
        DestroyObject(ref e.bomb);
        DestroyObject(ref e.fly);
        DestroyObject(ref e.star);
        DestroyObject(ref e.makeLine);
        DestroyObject(ref e.makeBomb);
        DestroyObject(ref e.makeFly);
        DestroyObject(ref e.makeStar);
        DestroyObject(ref e.rune);
    }

    internal static void DestroyObject(ref SceneNode? node)
    {
        node?.Destroy();
        node = null;
    }

    public override string ToString() =>
        $"Block({X}, {Y}, colour {m_blockIndex}, {m_blockType}{(m_obstacle.m_isInit ? $", obstacle {m_obstacle.m_obstacleId}/{m_obstacle.m_obstacleHp}" : "")})";
}
