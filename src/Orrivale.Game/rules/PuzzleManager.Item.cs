using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Animation;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>
/// Boosters: armed by the level screen's buttons, applied by the next tap on a piece. The hammer breaks
/// the piece (or hits its obstacle); the line, bomb and rainbow boosters turn it into a stronger special
/// that fires when the hammer strikes. Also the free special granted after a rewarded advert.
/// </summary>
public partial class PuzzleManager
{
    /// <summary>Seconds from the tap to the hammer's strike, when the piece breaks or fires.</summary>
    public const float ItemHitDelay = NamedAnimations.HammerHitTime;

    private FBManager? _fbManager;
    private NamedAnimations? _animations;

    /// <summary>Mirrors booster use and purchases to the player's account (the run's, when the game hands
    /// it over; else one that plays without an account on this game's player state).</summary>
    public FBManager FBManager
    {
        get => _fbManager ??= new FBManager(GameData);
        set => _fbManager = value;
    }

    private PopupHost? _popups;

    /// <summary>The popup stack the booster popups join: the level's (<see cref="GameContext.Popups"/>) unless
    /// one is handed over.</summary>
    public PopupHost Popups
    {
        get => _popups ?? Context.Popups;
        set => _popups = value;
    }

    /// <summary>The run's busy overlay: its network spinner shows while a purchase waits. Null: the shop
    /// shows a spinner of its own.</summary>
    public Indicator? indicator;

    /// <summary>Named animations of the board's own objects (the hammer).</summary>
    public NamedAnimations Animations
    {
        get => _animations ??= new NamedAnimations(Context.Scheduler);
        set => _animations = value;
    }

    /// <summary>Where the hammer is drawn; the board's effect layer when none is given.</summary>
    public SceneNode? hammerParent;

    /// <summary>A booster stock changed, or a booster popup or the shop closed: the counts on the level
    /// screen are to be shown again.</summary>
    public event Action? OnItemCountChanged;

    /// <summary>The armed booster may have changed (armed, disarmed, or spent by a tap).</summary>
    public event Action? OnItemArmed;

    /// <summary>A booster was applied to a piece (the piece, the booster) as the hammer starts its swing.</summary>
    public event Action<Block, ItemType>? OnItemUsed;

    /// <summary>The booster shop while it is open.</summary>
    public PopupItemShop? itemShop;

    /// <summary>The hammer of the booster being applied, while it swings.</summary>
    public Hammer? m_hammer;

    public bool IsUsingItem() => m_isUsingItem;

    /// <summary>The stock of a booster that has one; null for the kinds without stock.</summary>
    public int? GetItemCount(ItemType type) => type switch
    {
        ItemType.Hammer => GameData.ItemHammer,
        ItemType.Line => GameData.ItemCross,
        ItemType.Star => GameData.ItemRainbow,
        _ => null,
    };

    /// <summary>Adds to (or, negative, takes from) a booster's stock.</summary>
    public void AddItemCount(ItemType type, int amount)
    {
        switch (type)
        {
            case ItemType.Hammer: GameData.ItemHammer += amount; break;
            case ItemType.Line: GameData.ItemCross += amount; break;
            case ItemType.Star: GameData.ItemRainbow += amount; break;
            default: return;
        }
        RefreshItemCount();
    }

    /// <summary>Tells the level screen to show the booster counts again.</summary>
    public void RefreshItemCount() => OnItemCountChanged?.Invoke();

    private static bool HasStock(ItemType type) => type is ItemType.Hammer or ItemType.Line or ItemType.Star;

    // ---- arming ----

    /// <summary>
    /// Arms a booster for the next tap on a piece (None disarms). Ignored while a move is under way or a
    /// booster is being applied. A booster whose stock is empty opens the shop on its tab instead, and is
    /// armed when the shop closes with stock.
    /// </summary>
    public void SelectItem(ItemType type)
    {
        if (type == ItemType.None)
        {
            // Disarming is always safe; a drag made while the banner was up must not keep a booster armed.
            m_selectedItem = ItemType.None;
            OnItemArmed?.Invoke();
            return;
        }
        if (m_isDraging || m_isUsingItem) return;
        if (HasStock(type) && GetItemCount(type) <= 0)
        {
            OpenItemShop(type);
            return;
        }
        // Another booster's banner gives way (closing it disarms, so it goes first).
        CloseItemPopup();
        m_selectedItem = type;
        OnItemArmed?.Invoke();
        if (!HasStock(type) || uiPopup == null) return;
        var popup = new PopupItem(this, type) { onClose = RefreshItemCount };
        popupItem = VxPopup.Create(popup, uiPopup);
    }

    /// <summary>The booster shop on a booster's tab; when it closes, the counts refresh and the booster is
    /// armed if it now has stock. Nothing opens without a level screen (there is no one to buy).</summary>
    public PopupItemShop? OpenItemShop(ItemType tab)
    {
        if (uiPopup == null) return null;
        if (itemShop is { IsClosed: false }) return itemShop;
        var shop = VxPopup.Create(new PopupItemShop(this), uiPopup);
        itemShop = shop;
        shop.SetTab(tab);
        shop.onClose = () =>
        {
            if (itemShop == shop) itemShop = null;
            RefreshItemCount();
            if (GetItemCount(tab) > 0) SelectItem(tab);
        };
        return shop;
    }

    /// <summary>Closes the booster banner and the shop at once, without arming anything (a level starts
    /// again or the screen is left).</summary>
    public void CloseItemPopups()
    {
        if (popupItem is PopupItem popup)
        {
            popup.onClose = null;
            popup.Close();
        }
        popupItem = null;
        if (itemShop is { } shop)
        {
            shop.onClose = null;
            shop.Close();
        }
        itemShop = null;
        m_selectedItem = ItemType.None;
        OnItemArmed?.Invoke();
    }

    /// <summary>Closes the booster popup with its animation, if it is open.</summary>
    private void CloseItemPopup()
    {
        if (popupItem is PopupItem popup) popup.OnClickClose();
    }

    // ---- applying ----

    /// <summary>What a tap with a booster armed did to the piece.</summary>
    public enum ItemApply
    {
        /// <summary>The piece took the booster: it is marked and the hammer swings.</summary>
        Applied,
        /// <summary>Its obstacle refuses the booster; the booster is disarmed, its stock kept.</summary>
        Refused,
        /// <summary>The piece takes no booster of this kind (a goal piece, or a booster that does nothing).</summary>
        NotTaken,
    }

    partial void UseSelectedItem(Block block) => ApplyItem(block, m_selectedItem);

    /// <summary>Applies a booster to a piece (the tap has set <see cref="m_isUsingItem"/>). Returns what it did.</summary>
    public ItemApply ApplyItem(Block b, ItemType type)
    {
        m_isUsingItem = true;
        var result = ApplyItemToPiece(b, type);
        if (result == ItemApply.Applied) Log.Info($"booster {ItemNames.Name(type)} used at ({b.X}, {b.Y})");
        if (result == ItemApply.Applied && HasStock(type))
        {
            // Spent at the tap, before the swing.
            AddItemCount(type, -1);
            FBManager.SyncUser(0, type == ItemType.Hammer ? -1 : 0, type == ItemType.Line ? -1 : 0,
                type == ItemType.Star ? -1 : 0, false, null);
        }
        // A refusal leaves the banner up until the player closes it.
        if (result != ItemApply.Refused && HasStock(type)) CloseItemPopup();

        if (result == ItemApply.Applied && b.m_willBreak) StartItemStrike(b, type);
        else m_isUsingItem = false;
        m_selectedItem = ItemType.None;
        OnItemArmed?.Invoke();
        return result;
    }

    /// <summary>The booster table: marks the piece and sets the kind it fires as. Changes nothing unless it
    /// returns Applied.</summary>
    private ItemApply ApplyItemToPiece(Block b, ItemType type)
    {
        bool escape = b.m_blockType == BlockType.Escape;
        switch (type)
        {
            case ItemType.Hammer:
                if (!b.IsBreakable()) return ItemApply.Refused;
                // A goal piece is struck only through an overlay on it.
                if (escape && !b.IsOverImage()) return ItemApply.NotTaken;
                b.m_willBreak = true;
                if (b.m_blockType == BlockType.Star)
                {
                    // Fires as if swapped with a piece of a random colour of the level.
                    b.m_isSwap = true;
                    b.m_starIndex = LevelManager.GetRandomBlockNum();
                    b.m_starBlockType = BlockType.None;
                }
                return ItemApply.Applied;

            case ItemType.Line:
            case ItemType.Bomb:
            case ItemType.Star:
                if (b.m_obstacle.m_isInit) return ItemApply.Refused;
                if (escape) return ItemApply.NotTaken;
                if (type == ItemType.Star) ApplyRainbow(b);
                else ApplySpecial(b, type == ItemType.Line ? BlockType.LineC : BlockType.Bomb);
                b.m_useItemOnce = true;
                b.m_willBreak = true;
                return ItemApply.Applied;

            default:
                return ItemApply.NotTaken;
        }
    }

    /// <summary>The line (LineC) or bomb booster on a piece: each kind steps up to its stronger form.</summary>
    private void ApplySpecial(Block b, BlockType booster)
    {
        bool line = booster == BlockType.LineC;
        switch (b.m_blockType)
        {
            case BlockType.None:
                b.m_blockType = line ? BlockType.LineC : BlockType.Bomb;
                break;
            case BlockType.LineV:
                b.m_blockType = line ? BlockType.LineC : BlockType.LineV3;
                break;
            case BlockType.LineH:
                b.m_blockType = line ? BlockType.LineC : BlockType.LineH3;
                break;
            case BlockType.Bomb:
                // A line on a bomb sweeps three rows first, whatever the line's direction would be.
                b.m_blockType = line ? BlockType.LineH3 : BlockType.BigBomb;
                break;
            case BlockType.Star:
                b.m_starBlockType = line ? BlockType.LineV : BlockType.Bomb;
                b.m_starIndex = LevelManager.GetRandomBlockNum();
                b.m_blockIndex = Define.STAR_INDEX;
                b.m_isSwap = true;
                break;
            case BlockType.Fly:
                b.m_flyBlockType = line ? BlockType.LineC : BlockType.Bomb;
                break;
            // Combined kinds are already as strong as they get.
        }
    }

    /// <summary>The rainbow booster: the piece becomes a star of its own colour that takes its kind.</summary>
    private static void ApplyRainbow(Block b)
    {
        switch (b.m_blockType)
        {
            case BlockType.Star:
                b.m_blockType = BlockType.BigStar;
                break;
            case BlockType.BigStar:
                break;
            case BlockType.None:
            case BlockType.Bomb:
            case BlockType.LineV:
            case BlockType.LineH:
            case BlockType.Fly:
                b.m_starBlockType = b.m_blockType;
                b.m_starIndex = b.m_blockIndex;
                b.m_blockType = BlockType.Star;
                break;
            default:
                // Combined kinds: a star of the piece's colour, its conversion kind left as it was.
                b.m_starIndex = b.m_blockIndex;
                b.m_blockType = BlockType.Star;
                break;
        }
        b.m_blockIndex = Define.STAR_INDEX;
        b.m_isSwap = true;
    }

    /// <summary>The hammer swings at the marked piece; at its strike the piece fires (or breaks) and the
    /// resolution loop runs. The board takes no move meanwhile.</summary>
    private void StartItemStrike(Block b, ItemType type)
    {
        m_isDraging = true;
        StopHint();

        var parent = hammerParent ?? m_particleParent;
        // Only a picture needs the hammer; the strike keeps its time without it.
        if (!Context.DrawsNothing && parent is { IsDestroyed: false })
        {
            var world = b.Node.WorldPosition;
            m_hammer = new Hammer(Context, parent, world);
            m_hammer.SetIcon(type);
            var hammer = m_hammer;
            m_hammer.Play(Animations);
            After(ItemHitDelay + 1f, () => { if (m_hammer == hammer) m_hammer = null; });
        }
        OnItemUsed?.Invoke(b, type);

        After(ItemHitDelay, () =>
        {
            ShakeScreen(0f);
            m_isUsingItem = false;
            float d = b.IsRemoved ? 0f : CheckItem(b.m_curPos, 0f);
            if (d > 0f) After(d, () => MovingBlock(false));
            else MovingBlock(false);
        });
    }

    /// <summary>Ends the idle hint: its routine stops and the bobbing pieces settle where they belong.</summary>
    private void StopHint()
    {
        Context.Scheduler.StopCoroutine(this, MatchingHintRoutine);
        foreach (var move in m_matchedBlocks)
        foreach (var p in move)
        {
            if (!IsInside(p) || m_blocks[(int)p.Y][(int)p.X] is not { } hinted) continue;
            Context.Tweens.Kill(hinted.Node, complete: true);
            hinted.Node.AnimatorEnabled = true;
        }
    }

    // ---- the free special ----

    /// <summary>
    /// Turns a piece into the given special at once (the free special after a rewarded advert): a piece of
    /// a possible move when one is listed, else any plain piece without obstacle. Returns the piece, or
    /// null when there was none to take.
    /// </summary>
    public Block? MakeAsItemBlock(BlockType blockType)
    {
        SetBlockCollider(false);
        var piece = ChooseFreeItemPiece();
        if (piece != null)
        {
            piece.m_willBlockType = blockType;
            piece.ChangeToItem(0f, null, true, true, false, 0f, null);
        }
        SetBlockCollider(true);
        StopHint();
        return piece;
    }

    private Block? ChooseFreeItemPiece()
    {
        if (m_matchedBlocks.Count == 0)
        {
            var plain = new List<Block>();
            for (int y = 0; y < m_boardSizeV; y++)
            for (int x = 0; x < m_boardSizeH; x++)
                if (m_blocks[y][x] is { } b && !b.m_obstacle.m_isInit && b.m_blockType == BlockType.None && b.IsNormal
                    && !b.m_willBreak && !b.m_isMoving)
                    plain.Add(b);
            return plain.Count == 0 ? null : plain[Random.Range(0, plain.Count)];
        }
        var move = m_matchedBlocks[Random.Range(0, m_matchedBlocks.Count)];
        if (move.Count == 0) return null;
        var p = move[Random.Range(0, move.Count)];
        return IsInside(p) ? m_blocks[(int)p.Y][(int)p.X] : null;
    }
}
