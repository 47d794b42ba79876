using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;

/// <summary>What the pen needs of the board: the selected cells under a point and where a cell sits.</summary>
public interface IPenGrid
{
    /// <summary>The selected, unfinished cell at index (x, y), or none.</summary>
    Node? SelectedNode(int x, int y);

    /// <summary>Index of the cell under a board point (may lie off the board).</summary>
    (int X, int Y) IndexAt(Vector3 point);

    /// <summary>Where a placed diamond's centre sits: a little above the board.</summary>
    Vector3 CellTop(int x, int y);

    /// <summary>Marks the cell complete and draws its diamond; the one spot a richer diamond store replaces.</summary>
    void PlaceDiamond(Node node, ColorItemInfo colour);
}

/// <summary>
/// The stamping pen: it follows a drag at a fraction of the finger's speed and, where the cells
/// under it are the selected number's unfinished ones, lowers its tip and paints them. Its flags
/// keep the finger from moving it while a stamp or a flight runs.
/// </summary>
public sealed class PenManager : Component, IPenManager, ITouchPen, IDevPen
{
    /// <summary>How far from the stamped cell's top the pen may stand and still not slide onto it.</summary>
    public const float SlideThreshold = 0.08f;

    public IPenGrid? Grid { get; set; }

    /// <summary>The diamond store of the board: pooled diamonds, colour materials and merging.</summary>
    public DiamondStore? Store { get; set; }

    /// <summary>The drawn pen; none when headless.</summary>
    public IPenLook? Look { get; set; }

    /// <summary>The tool in force; the run's tool inventory unless a test sets one.</summary>
    public Func<GameTool> Tool { get; set; } = () => GameToolsManager.Instance.SelectedTool;

    public event Action<Node> OnUseColor = delegate { };

    /// <summary>Reports a cell painted by another hand (scripted fills) as the pen's own.</summary>
    public void ReportPainted(Node node) => OnUseColor(node);

    /// <summary>The pen may move again.</summary>
    public event Action OnUnlocked = delegate { };

    /// <summary>Raised after each stamp's paint, with the stamp's centre.</summary>
    public event Action<Vector3> OnStamped = delegate { };

    public Transform Lead { get; private set; } = null!;

    public float SpeedLead { get; set; } = 0.5f;
    public float LeadLockTime { get; set; } = 0.07f;
    public float LeadDownLockTime { get; set; } = 0.01f;
    public float MoveSpeed { get; set; } = 0.1f;
    public float MoveSpeedMin { get; set; } = 0.01f;
    public float MoveSpeedMax { get; set; } = 0.12f;
    public float MoveSpeedBy { get; set; } = 0.5f;
    public float MoveSpeedFirstBy { get; set; } = 0.5f;
    public float MoveToStartPositonTime { get; set; } = 1.4f;
    public float RotateRange { get; set; } = 5;
    public float ScaleRangeMin { get; set; } = 1;
    public float ScaleRangeMax { get; set; } = 1;
    public float startPosLeadY { get; set; } = 0.977f;
    public float placePos { get; set; } = 0.35f;
    public Vector3 startPosition { get; set; } = new(0, 160, 0);

    /// <summary>Number of diamond models a colour may be given.</summary>
    public int DiamondModels { get; set; } = 3;

    public ColorItemInfo? currentInfo { get; private set; }

    private bool _locked;
    // the running stamp's timeline, played in Update: no tween is built per stamp
    private bool _stamping;
    private float _stampTime;
    private float _stampSpeed, _stampRest, _stampTail;
    private int _stampStep;
    private bool _slide;
    private Vector3 _slideFrom, _slideTo;
    private float _leadFrom;
    private float _collisionLeft = -1;
    private int _glides;
    private readonly Action _glideEnded;
    private readonly Node[] _candidates = new Node[3];
    private readonly Node[] _paintCells = new Node[3];
    private int _paintCount;
    private Vector3 _paintCentre;
    private readonly Func<Vector3> _getPosition;
    private readonly Action<Vector3> _setPosition;
    private Vector3? _aim;

    public PenManager()
    {
        _glideEnded = () => _glides--;
        _getPosition = () => Transform.Position;
        _setPosition = p => Transform.Position = p;
    }

    protected override void Awake()
    {
        var lead = new SceneObject("Lead");
        lead.SetParent(Owner);
        Lead = lead.Transform;
        Lead.LocalPosition = new Vector3(0, startPosLeadY, 0);
    }

    /// <summary>While set the finger does not move the pen; clearing it tells the drag it may go on.</summary>
    public bool Locked
    {
        get => _locked;
        set
        {
            _locked = value;
            if (!value) OnUnlocked();
        }
    }

    /// <summary>The pen neither moves nor stamps.</summary>
    public bool CollisionLock { get; set; }

    /// <summary>Sent away by <see cref="Hide"/>.</summary>
    public bool Hidden { get; private set; }

    /// <summary>The board shows the zone overview; the pen is lifted away.</summary>
    public bool IsGroupSelectMode { get; private set; }

    public Vector3 Position => Transform.Position;

    /// <summary>The stamp sequence running now, if any.</summary>
    public bool Stamping => _stamping;

    // ---------------------------------------------------------------- level set-up

    public void ResetPool() => Store?.ResetPool();

    public int GetDiamandInst() => Random.Shared.Next(0, Math.Max(1, DiamondModels));

    public void Initialize()
    {
        RotateRange = 5;
        ScaleRangeMin = ScaleRangeMax = 1;
        Transform.Position = startPosition;
        startPosLeadY = Lead.LocalPosition.Y;
        _locked = false;
        _aim = null;
        if (Store is { } store)
        {
            store.CreatePool();
            store.DestroyColorMaterials();
            store.RotateRange = RotateRange;
            store.ScaleRangeMin = ScaleRangeMin;
            store.ScaleRangeMax = ScaleRangeMax;
            store.CurrentMaterial = _ => currentInfo is { } c ? store.GetColorMaterial(c.DiamandColor) : null;
        }
    }

    public void SubsctibeGameTools()
    {
        GameToolsManager.Instance.SelectionUpdate -= OnSelectionUpdate;
        GameToolsManager.Instance.SelectionUpdate += OnSelectionUpdate;
    }

    public void OnSelectionUpdate(GameToolType from, GameToolType tool, bool byUser)
    {
        SetNonActiveDiamondsGO();
        SetActiveDiamondsGO();
    }

    public void SetCurrent(ColorItemInfo colorItem)
    {
        currentInfo = colorItem;
        SetNonActiveDiamondsGO();
        Look?.SetColour(colorItem.DiamandColor);
        SetActiveDiamondsGO();
    }

    public void SetActiveDiamondsGO()
    {
        if (currentInfo == null) return;
        Look?.ShowPreview(Tool().ToolType, currentInfo.DiamandModel);
    }

    public void SetNonActiveDiamondsGO() => Look?.HidePreview();

    public void BakeInstances() => Store?.BakeInstances();

    // ---------------------------------------------------------------- following the finger

    /// <summary>
    /// Follows the finger by its board delta; false while the pen may not move. The delta adds
    /// to where the pen is heading, not to where its glide has got so far, so the pen keeps a
    /// constant gain over the finger however fast it moves and however short the stroke.
    /// </summary>
    public bool MoveBy(Vector3 delta, bool isFirstMove)
    {
        if (Locked || Hidden) return false;
        var p = Aim + delta * MoveSpeedBy;
        MoveTo(p with { Y = 0 });
        return true;
    }

    /// <summary>Where the pen is heading on the board: the last point it was sent to, or where it stands.</summary>
    public Vector3 Aim => _aim ?? Transform.Position with { Y = 0 };

    /// <summary>
    /// The cell the pen stamps next where it stands: the cell under its aim, found by the same
    /// lookup the stamp uses. What the player sees of the pen marks this cell.
    /// </summary>
    public (int X, int Y)? FootprintCell => Grid == null || IsGroupSelectMode || Hidden ? null : Grid.IndexAt(Aim);

    /// <summary>Stamps at the point when its cells qualify, else glides there.</summary>
    public void MoveTo(Vector3 moveTo)
    {
        if (Locked || Hidden) return;
        var flat = new Vector3(moveTo.X, 0, moveTo.Z);
        float distance = Vector3.Distance(Transform.Position, flat);
        // kept through the collision lock's last moments, so no finger motion is lost; the pen goes there once it clears
        _aim = flat;
        if (DiamandGameManager.runtime == null || CollisionLock || Grid == null) return;

        var tool = Tool().ToolType;
        int size = tool == GameToolType.Single ? 1 : 3;
        var (cx, cy) = Grid.IndexAt(moveTo);
        int accepted = 0;
        Accept(Grid.SelectedNode(cx, cy), ref accepted);
        if (tool == GameToolType.TripleHorizontal)
        {
            Accept(Grid.SelectedNode(cx - 1, cy), ref accepted);
            Accept(Grid.SelectedNode(cx + 1, cy), ref accepted);
        }
        else if (tool == GameToolType.TripleVerctical)
        {
            Accept(Grid.SelectedNode(cx, cy - 1), ref accepted);
            Accept(Grid.SelectedNode(cx, cy + 1), ref accepted);
        }
        if (accepted == size)
        {
            OnTriggeredStay(cx, cy, accepted);
            return;
        }
        float time = Math.Clamp(distance / MoveSpeed, MoveSpeedMin, MoveSpeedMax);
        Glide(Tweens.To(_getPosition, _setPosition, flat, time));
    }

    // every move of the pen's transform goes through here, so a kill is only asked for when one runs
    private Tweener<Vector3> Glide(Tweener<Vector3> tween)
    {
        _glides++;
        return tween.SetTarget(Transform).OnKill(_glideEnded);
    }

    private void Accept(Node? node, ref int accepted)
    {
        if (node == null || node.IsComplete || currentInfo == null || node.Number != currentInfo.Number) return;
        _candidates[accepted++] = node;
    }

    /// <summary>One stamp of the cells gathered by <see cref="MoveTo"/> around cell (x, y).</summary>
    private void OnTriggeredStay(int x, int y, int count, bool byFinger = true)
    {
        if (Locked || CollisionLock) return;
        if (byFinger) ToolStamp.Booked(Tool());
        // the previous stamp finishes first, so its cells are painted and its callbacks have run
        if (_stamping) CompleteStamp();
        Array.Copy(_candidates, _paintCells, count);
        _paintCount = count;
        AnimatePaint(x, y);
    }

    /// <summary>
    /// Tip down (sliding onto the cell when off it), paint, rest, release, tip up, preview back,
    /// and a last wait of the collision lock's length; the collision lock clears on its own timer.
    /// </summary>
    private void AnimatePaint(int x, int y)
    {
        CollisionLock = true;
        _locked = true;
        // the slide onto the cell is the stamp's own: the pen still heads where the finger sent it
        var aim = _aim;
        StopTweens();
        var target = Grid!.CellTop(x, y);
        _aim = aim ?? target with { Y = 0 };
        _paintCentre = target;
        _slide = Vector3.Distance(Transform.Position, target) > SlideThreshold;
        (_slideFrom, _slideTo) = (Transform.Position, target);
        _leadFrom = Lead.LocalPosition.Y;
        (_stampSpeed, _stampRest, _stampTail) = (SpeedLead, LeadDownLockTime, LeadLockTime);
        _stampTime = 0;
        _stampStep = 0;
        _stamping = true;
        _collisionLeft = LeadLockTime;
        if (_collisionLeft <= 0) ClearCollision();
    }

    private void ClearCollision()
    {
        _collisionLeft = -1;
        CollisionLock = false;
        // the finger moved on while the lock held: the pen catches up with it
        if (_aim is { } aim && !_locked && Vector3.DistanceSquared(aim, Transform.Position with { Y = 0 }) > 1e-8f) MoveTo(aim);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_collisionLeft >= 0 && (_collisionLeft -= dt) <= 0) ClearCollision();
        if (_stamping) PlayStamp(_stampTime + dt);
    }

    /// <summary>Runs the stamp to its end now, its steps in order.</summary>
    private void CompleteStamp() => PlayStamp(float.PositiveInfinity);

    private void PlayStamp(float time)
    {
        _stampTime = time;
        float down = _stampSpeed, unlock = down + _stampRest, up = unlock + _stampSpeed, end = up + _stampTail;
        if (_stampStep == 0)
        {
            float k = down <= 0 ? 1 : Eases.Evaluate(Eases.Default, Math.Min(1, time / down));
            SetLead(_leadFrom + (placePos - _leadFrom) * k);
            if (_slide) Transform.Position = Vector3.Lerp(_slideFrom, _slideTo, k);
            if (time < down) return;
            _stampStep = 1;
            Paint();
        }
        if (_stampStep == 1)
        {
            if (time < unlock) return;
            _stampStep = 2;
            Locked = false;
        }
        if (_stampStep == 2)
        {
            float k = _stampSpeed <= 0 ? 1 : Eases.Evaluate(Eases.Default, Math.Min(1, (time - unlock) / _stampSpeed));
            SetLead(placePos + (startPosLeadY - placePos) * k);
            if (time < up) return;
            _stampStep = 3;
            SetActiveDiamondsGO();
        }
        if (time < end) return;
        _stamping = false;
    }

    private void SetLead(float y) => Lead.LocalPosition = Lead.LocalPosition with { Y = y };

    private void Paint()
    {
        if (currentInfo is { } colour && Grid != null)
            for (int i = 0; i < _paintCount; i++)
            {
                Grid.PlaceDiamond(_paintCells[i], colour);
                OnUseColor(_paintCells[i]);
            }
        _paintCount = 0;
        SetNonActiveDiamondsGO();
        if (ApplicationData.SoundsEnabled.Value) Look?.PlayStampSound();
        Look?.PlayBurst(_paintCentre);
        OnStamped(_paintCentre);
        OnUnlocked();
    }

    /// <summary>
    /// Places a diamond on the cell at once, whatever the locks, booked as a stamp of the selected
    /// tool (counted, and one use of it); a stamp still running ends first.
    /// </summary>
    public void SetNode(Node node, ColorItemInfo colour)
    {
        ArgumentNullException.ThrowIfNull(node);
        ToolStamp.Booked(Tool());
        if (_stamping) CompleteStamp();
        Grid?.PlaceDiamond(node, colour);
        OnUseColor(node);
    }

    /// <summary>The pen's own stamp of one cell, with its motion; ends when the stamp has ended.</summary>
    public async Task PublicOnTriggeredStay(Node node)
    {
        await Tools.TaskHelper.WaitWhile(() => Locked || CollisionLock);
        if (node.IsComplete || Grid == null) return;
        _candidates[0] = node;
        OnTriggeredStay(node.X, node.Y, 1, byFinger: false);
        await Tools.TaskHelper.WaitWhile(() => _stamping);
    }

    /// <summary>Kills the glides and flights of the pen; it then heads where it stands.</summary>
    public void StopTweens()
    {
        _aim = null;
        if (_glides > 0) Tweens.Kill(Transform);
    }

    // ---------------------------------------------------------------- travel

    public void SetGroupSelectPosition(bool value)
    {
        IsGroupSelectMode = value;
        if (!value)
        {
            MoveToStartPosition();
            return;
        }
        StopTweens();
        _locked = true;
        var up = Transform.Position + new Vector3(0, 100, 0);
        Glide(Tweens.To(_getPosition, _setPosition, up, MoveToStartPositonTime * 0.5f)).SetEase(Ease.InCirc)
            .OnComplete(() =>
            {
                _locked = false;
                Hidden = false;
                OnUnlocked();
                CollisionLock = false;
                Owner.SetActive(false);
            });
    }

    public void MoveToStartPosition()
    {
        if (!IsGroupSelectMode) MoveToPagePosition(startPosition, false);
    }

    public void MoveToPagePosition(Vector3 position, bool instant)
    {
        if (IsGroupSelectMode) return;
        Transform.Position = Transform.Position with { X = position.X };
        _locked = true;
        CollisionLock = true;
        StopTweens();
        Tweens.DelayedCall(0.9f, () => Owner.SetActive(true));
        var landing = new Vector3(position.X, 0, position.Z);
        if (instant)
        {
            Transform.Position = landing;
            Release();
            return;
        }
        Glide(Tweens.To(_getPosition, _setPosition, landing, 0.8f)).SetEase(Ease.OutQuad).SetDelay(0.9f).OnComplete(Release);
    }

    private void Release()
    {
        _locked = false;
        Hidden = false;
        OnUnlocked();
        CollisionLock = false;
    }

    /// <summary>Slides back onto the open zone's border after a drag left it.</summary>
    public void MoveToPageBorder(Vector3 border)
    {
        StopTweens();
        _locked = true;
        CollisionLock = true;
        Glide(Tweens.To(_getPosition, _setPosition, border, 0.3f)).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            _locked = false;
            OnUnlocked();
            CollisionLock = false;
        });
    }

    /// <summary>Sends the pen up out of view (a negative time takes the lift's base time).</summary>
    public void Hide(float time)
    {
        StopTweens();
        Hidden = true;
        var p = Transform.Position with { Y = 100 };
        Glide(Tweens.To(_getPosition, _setPosition, p, time < 0 ? MoveToStartPositonTime : time));
    }

    public void Show(float time, Action? callback)
    {
        StopTweens();
        var p = Transform.Position with { Y = 0 };
        Glide(Tweens.To(_getPosition, _setPosition, p, time < 0 ? MoveToStartPositonTime : time)).OnComplete(() =>
        {
            Hidden = false;
            Locked = false;
            CollisionLock = false;
            callback?.Invoke();
        });
    }
}
