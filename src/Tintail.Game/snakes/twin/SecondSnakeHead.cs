using Tintail.Game.Snakes;

/// <summary>
/// The twin snake's head, beside the player's in a twin section. Its own here: the mirrored drag
/// (<see cref="mirror"/>), its own colour tag (from the twin body's <c>anothercolor</c>, then from the
/// gates it touches, which obstacles are judged against), a logged name for every contact, a silent
/// death that stops the player's head too, the transition sound at a gate, and a stop at the finish.
/// The steering, the forward run, the contact checks and the death sequence are the chain's (SnakeChain).
/// </summary>
public sealed class SecondSnakeHead : Component, ISnakeHead
{
    public bool mirror;

    public MeshRenderer? thismesh;

    public GameManagerSlither? gmmanager;

    public Vec2 ClampPos;

    public SecondSnake? snakeParameters;

    public bool IsPlayer;

    public SceneObject? snakeHeadObj;

    public Vec3 SnakeLastSavedPos;

    public bool isStartMovement;

    public Vec3 startInput;

    public float dragDist;

    // The sideways speed of key or gamepad steering, units a second (smoothed towards what is held).
    private float _keyVelocity;

    protected override void OnStart()
    {
        if (snakeParameters is not null)
        {
            snakeParameters.isPlayer = IsPlayer;
        }

        Schedule(nameof(startMovement), 0.5f);
        gmmanager = FindComponent<GameManagerSlither>();

        // The colour comes from the one active twin body in the scene, not from the game's current colour.
        var body = FindComponent<SecondSnake>();
        if (gmmanager is null || body is null)
        {
            World.Log.Error($"SecondSnakeHead on '{Object.Name}': the scene has no {(gmmanager is null ? "GameManagerSlither" : "active SecondSnake")}; the twin keeps its authored colour.");
            return;
        }

        if (thismesh is not null)
        {
            thismesh.Material.Color = gmmanager.setcolor(body.anothercolor);
        }

        Object.Tag = body.anothercolor;
    }

    protected override void OnTick()
    {
        if (!isStartMovement)
        {
            return;
        }

        // The same drag and keys as the player's head (joyStickType is always 2), reversed for a mirrored twin.
        SnakeChain.Steer(this, ref startInput, ref dragDist, ref _keyVelocity, ClampPos, mirror);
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

    private void Stopsnake() => isStartMovement = false;

    public void resetSnake() => SnakeChain.PlaceAt(Transform, SnakeLastSavedPos);

    /// <summary>
    /// Puts the twin level with the player's head at x = 0. Despite its name it is not the enable
    /// callback and nothing calls it: the twin starts where its object was placed in the level.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("CodeQuality", "IDE0051:Remove unused private members", Justification = "An operation of the twin's design that no caller uses.")]
    private void OnEnbale()
    {
        var player = FindComponent<SnakeHead>();
        if (player is not null)
        {
            SnakeChain.PlaceAt(Transform, new Vec3(0f, 0f, player.Transform.Position.Z));
        }
    }

    protected override void OnTriggerContact(Collider other)
    {
        var partner = other.Object;
        var name = partner.Name;
        World.Log.Info(name);
        if (SnakeChain.IsDeadly(partner, Object.Tag))
        {
            Die();
        }

        if (name.Contains("ChangeColor", StringComparison.Ordinal))
        {
            TakeGateColour(partner);
        }

        if (name.Contains("Finish", StringComparison.Ordinal))
        {
            // Completing the level is the player's head's business; the twin only stops.
            Schedule(nameof(Stopsnake), 0f);
        }
    }

    private void Die()
    {
        // No fail sound or vibration here: the twin's death is silent, it stops both snakes.
        isStartMovement = false;
        if (SnakeHead.InstanceIn(World) is { } player)
        {
            player.isStartMovement = false;
        }

        Object.SetActive(false);
        SnakeChain.StartDeath<SecondSnake>(this);
    }

    private void TakeGateColour(SceneObject partner)
    {
        if (SnakeChain.GateOf(this, partner) is not { } gate)
        {
            return;
        }

        // The transition sound ignores the sound switch; the game's current colour stays the player's.
        (gmmanager ?? GameManagerSlither.InstanceIn(World))?.Transitionsound?.Play();
        SnakeChain.TakeGate(this, thismesh, gate);
    }

    // The body reads these through the shared chain routines.
    bool ISnakeHead.IsPlayer => IsPlayer;

    SceneObject? ISnakeHead.Model => snakeHeadObj;
}
