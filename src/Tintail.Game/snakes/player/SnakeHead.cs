using System.Globalization;
using Tintail.Game.Snakes;

/// <summary>
/// The player snake's head. Its own here: the progress bar towards the finish line (<see cref="Distance"/>),
/// the order of its contact tests, and what only the player's contacts do: the fail, colour-change and
/// success sounds, the game's current colour, the finish's stored progress and panels. The drag, the
/// clamp, the forward run, the obstacle and gate checks and the death sequence it starts are the chain's
/// (SnakeChain, SnakeLaws).
/// </summary>
public sealed class SnakeHead : Component, ISnakeHead
{
    public const string FinishLineTag = "FinishLine";

    public MeshRenderer? thismesh;

    public GameManagerSlither? gmmanager;

    public Vec2 ClampPos;

    public Snake? snakeParameters;

    public bool IsPlayer;

    public SceneObject? snakeHeadObj;

    public Vec3 SnakeLastSavedPos;

    private static readonly PerWorld<SnakeHead?> Instances = new(static _ => null);

    /// <summary>The running world's player head, set on its creation; null when no world runs on this thread.</summary>
    public static SnakeHead? instance
    {
        get => World.Running is { } world ? Instances[world] : null;
        set => Instances[World.RequireRunning("SnakeHead.instance")] = value;
    }

    public bool isStartMovement;

    public Vec3 startInput;

    public float dragDist;

    public float SnakeHeadPosition;

    public float FinishLinePosition;

    public Image? LevelBar;

    public SceneObject? Particle;

    // Without a finish line there is nothing to measure against: the bar stays empty.
    private bool _hasFinishLine;
    private bool _reportedZeroDivide;

    // The sideways speed of key or gamepad steering, units a second (smoothed towards what is held).
    private float _keyVelocity;

    /// <summary>
    /// True once the player's steering has moved the head in this scene (the first drag); the first-level
    /// hint (<see cref="SteerHint"/>) goes away then. Every steering input the head takes sets it.
    /// </summary>
    public bool HasSteered { get; private set; }

    /// <summary>The player head of <paramref name="world"/>, for code that knows its world.</summary>
    public static SnakeHead? InstanceIn(World world) => Instances[world];

    protected override void OnCreate() => Instances[World] = this;

    protected override void OnStart()
    {
        var finish = FindWithTag(FinishLineTag);
        _hasFinishLine = finish is not null;
        if (finish is not null)
        {
            FinishLinePosition = finish.Transform.Position.Z;
        }
        else
        {
            World.Log.Warn($"SnakeHead: the level has no object tagged \"{FinishLineTag}\"; the progress bar stays empty.");
        }

        if (LevelBar is not null)
        {
            LevelBar.FillAmount = 0f;
        }

        if (snakeParameters is not null)
        {
            snakeParameters.isPlayer = IsPlayer;
        }

        Schedule(nameof(startMovement), 0.5f);
        gmmanager = FindComponent<GameManagerSlither>();
        if (gmmanager is null)
        {
            World.Log.Error("SnakeHead: the scene has no GameManagerSlither; the snake keeps its authored colour.");
            return;
        }

        if (thismesh is not null)
        {
            thismesh.Material.Color = gmmanager.setcolor(gmmanager.currentColor);
        }

        // The head's tag is the snake's colour tag, which obstacles are judged against.
        Object.Tag = gmmanager.currentColor;
        if (LevelBar is not null && thismesh is not null)
        {
            LevelBar.Color = thismesh.Material.Color;
        }
    }

    protected override void OnTick()
    {
        if (!isStartMovement)
        {
            return;
        }

        // Drag steering (GameManagerSlither.joyStickType is always 2), with the keys and gamepad beside it.
        HasSteered |= SnakeChain.Steer(this, ref startInput, ref dragDist, ref _keyVelocity, ClampPos, mirror: false);
        if (LevelBar is not null && _hasFinishLine)
        {
            LevelBar.FillAmount = Distance() / 500f;
        }
    }

    protected override void OnLateTick()
    {
        if (!isStartMovement || snakeParameters is null)
        {
            return;
        }

        SnakeChain.RunForward(this, snakeParameters);
    }

    public void startMovement() => isStartMovement = true;

    public void Stopsnake() => isStartMovement = false;

    public void resetSnake() => SnakeChain.PlaceAt(Transform, SnakeLastSavedPos);

    /// <summary>
    /// The progress measure: z · 1000 / (z + finish z), rounded half to even. It reads 0 at the start, 500
    /// when the head reaches the finish line's z, and rises fastest early on. Where the sum is zero it reads 0.
    /// </summary>
    public float Distance()
    {
        var z = Transform.Position.Z;
        SnakeHeadPosition = z;
        var sum = z + FinishLinePosition;
        if (sum == 0f)
        {
            if (!_reportedZeroDivide)
            {
                _reportedZeroDivide = true;
                World.Log.Warn(string.Create(CultureInfo.InvariantCulture, $"SnakeHead: progress is undefined at z = {z} with the finish line at z = {FinishLinePosition}; showing 0."));
            }

            return 0f;
        }

        var a = z * 1000f / sum;
        return MathX.RoundHalfEven(a);
    }

    protected override void OnTriggerContact(Collider other)
    {
        var partner = other.Object;
        var name = partner.Name;
        var gm = gmmanager ?? GameManagerSlither.InstanceIn(World);
        if (SnakeChain.IsDeadly(partner, gm?.currentColor))
        {
            Die();
        }

        if (name.Contains("ChangeColor", StringComparison.Ordinal))
        {
            TakeGateColour(partner, gm);
        }

        if (name.Contains("Finish", StringComparison.Ordinal))
        {
            Finish();
        }
    }

    private void Die()
    {
        isStartMovement = false;
        SoundsScript.InstanceIn(World)?.PlayFailClip();
        Object.SetActive(false);
        SnakeChain.StartDeath<Snake>(this);
    }

    private void TakeGateColour(SceneObject partner, GameManagerSlither? gm)
    {
        if (SnakeChain.GateOf(this, partner) is not { } gate)
        {
            return;
        }

        SoundsScript.InstanceIn(World)?.PlayColorChangeClip();
        SnakeChain.TakeGate(this, thismesh, gate);
        if (gm is not null)
        {
            gm.currentColor = gate.tagtogive;
        }

        if (LevelBar is not null && thismesh is not null)
        {
            LevelBar.Color = thismesh.Material.Color;
        }
    }

    private void Finish()
    {
        var effectAt = new Vec3(0f, 0f, Transform.Position.Z + 2.5f);
        SoundsScript.InstanceIn(World)?.PlaySuccessClip();
        if (Particle is not null)
        {
            World.Clone(Particle, effectAt, Transform.Rotation);
        }

        // Runs in this frame's timed-call pass, after the contact handling.
        Schedule(nameof(Stopsnake), 0f);
        Particle?.SetActive(true);

        var settings = World.Settings;
        var manager = GameManagerSlither.InstanceIn(World);
        if (manager is null)
        {
            World.Log.Error("SnakeHead: no game manager to complete the level with.");
            return;
        }

        // At the last 32-bit level number both keys stay there: the next start draws a template again.
        settings.SetInt(GameManagerSlither.RandomKey, GameManagerSlither.Next(manager.currentLevel));
        settings.SetInt(GameManagerSlither.CurrentLevelKey, GameManagerSlither.Next(settings.GetInt(GameManagerSlither.CurrentLevelKey, 0)));
        manager.NextLevels();
        var label = FindComponent<GameManagerSlither>()?.Levelnotext;
        if (label is not null)
        {
            label.Text = (settings.GetInt(GameManagerSlither.CurrentLevelKey, 0) + 1L).ToString(CultureInfo.InvariantCulture);
        }
    }

    // The body reads these through the shared chain routines.
    bool ISnakeHead.IsPlayer => IsPlayer;

    SceneObject? ISnakeHead.Model => snakeHeadObj;
}
