using Tintail.Game;

/// <summary>
/// The first minute's colour rule, on the object it sits on: "Pass through your colour" over the snake's
/// colour, a swatch of it (with its glyph in the colour-blind mode) and its name in it. Shown while the
/// level being played is at most <see cref="UpToLevel"/> (1-based), from the start until the head is past
/// the first row of obstacles ahead of it, or gone (the snake died); a level without an obstacle ahead
/// does not show it. It goes on its own: the steering hint leaves on the first steer, before the row.
/// It only draws: no raycast target, nothing the snake or the contacts read.
/// </summary>
public sealed class ColorHint : Component
{
    /// <summary>The last level (1-based) that shows the rule.</summary>
    public int UpToLevel = 1;

    /// <summary>The tile painted in the snake's colour.</summary>
    public Image? swatch;

    /// <summary>The colour's glyph over the swatch, shown in the colour-blind mode.</summary>
    public Image? glyph;

    /// <summary>The colour's name, written in the colour.</summary>
    public Label? colorName;

    /// <summary>Where the rule sits in a screen wider than tall (beside the track, which fills a tall one's width): anchor and position.</summary>
    public Vec2 WideAnchor;

    public Vec2 WidePosition;

    private GameManagerSlither? _manager;
    private SnakeHead? _head;
    private UiRect? _rect;
    private Vec2 _tallAnchor;
    private Vec2 _tallPosition;
    private bool? _wide;

    // The first row's far side, and how far the head's collider reaches behind its origin.
    private float _rowEnd;
    private float _headBack;

    // What the line shows now: the colour tag and whether its glyph is up.
    private string? _shownTag;
    private bool _shownGlyph;

    // The far side (largest z) of the first row of obstacles ahead of the head's collider in the played level; false when there is none.
    private bool FirstRowEnd(out float end)
    {
        end = 0f;
        var level = _manager?.PlayedLevel;
        if (level is null || _head is null)
        {
            return false;
        }

        var front = HeadBounds().Max.Z;
        var colliders = new List<Collider>();
        level.GetAllInChildren(colliders);
        var (nearStart, nearEnd) = (float.MaxValue, float.MinValue);
        foreach (var c in colliders)
        {
            if (IsObstacle(c) && c.WorldBounds is var b && b.Min.Z > front && b.Min.Z < nearStart)
            {
                (nearStart, nearEnd) = (b.Min.Z, b.Max.Z);
            }
        }

        if (nearStart == float.MaxValue)
        {
            return false;
        }

        // The row: every obstacle that overlaps the nearest one along the track.
        end = nearEnd;
        foreach (var c in colliders)
        {
            if (IsObstacle(c) && c.WorldBounds is var b && b.Min.Z > front && b.Min.Z <= nearEnd)
            {
                end = MathF.Max(end, b.Max.Z);
            }
        }

        return true;
    }

    protected override void OnStart()
    {
        _manager = FindComponent<GameManagerSlither>();
        _head = SnakeHead.InstanceIn(World);
        if (_manager is null || _manager.currentLevel + 1L > UpToLevel || _head is null || !FirstRowEnd(out _rowEnd))
        {
            Object.SetActive(false);
            return;
        }

        _headBack = _head.Transform.Position.Z - HeadBounds().Min.Z;
        _rect = Object.Get<UiRect>();
        if (_rect is not null)
        {
            (_tallAnchor, _tallPosition) = (_rect.AnchorMin, _rect.AnchoredPosition);
        }

        Refresh();
    }

    protected override void OnTick()
    {
        if (_head is null || !_head.Object.IsLiveAndActive || _head.Transform.Position.Z - _headBack > _rowEnd)
        {
            Object.SetActive(false);
            return;
        }

        Refresh();
    }

    private static bool IsObstacle(Collider c) =>
        c.Enabled && c.Object.IsLiveAndActive && c.Object.Name.Contains("Obstacle", StringComparison.Ordinal);

    private Bounds HeadBounds() =>
        _head!.Object.Get<Collider>() is { } collider ? collider.WorldBounds : new Bounds(_head.Transform.Position, Vec3.Zero);

    // The layout for the screen's shape, and the snake's colour (a gate may change it), when they change.
    private void Refresh()
    {
        var screen = World.Input.ScreenSize;
        var wide = screen.X > screen.Y;
        if (wide != _wide && _rect is not null)
        {
            _wide = wide;
            _rect.AnchorMin = _rect.AnchorMax = wide ? WideAnchor : _tallAnchor;
            _rect.AnchoredPosition = wide ? WidePosition : _tallPosition;
        }

        var tag = _manager!.currentColor;
        var showGlyph = Glyphs.IsOn(World);
        if (ReferenceEquals(tag, _shownTag) && showGlyph == _shownGlyph)
        {
            return;
        }

        (_shownTag, _shownGlyph) = (tag, showGlyph);
        var colour = _manager.setcolor(tag);
        if (swatch is not null)
        {
            swatch.Color = colour;
        }

        if (colorName is not null)
        {
            colorName.Text = tag.ToUpperInvariant();
            colorName.Color = colour;
        }

        if (glyph is not null)
        {
            var sprite = GlyphSprites.Of(Glyphs.Of(_manager.colpac, tag));
            glyph.Sprite = sprite;
            glyph.Object.SetActive(showGlyph && sprite is not null);
        }
    }
}
