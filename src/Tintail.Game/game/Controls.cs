using System.Globalization;

/// <summary>The three keys the player can choose: a second pair for steering beside the arrows, and pause.</summary>
public enum Binding
{
    Left,
    Right,
    Pause,
}

/// <summary>
/// How the player steers and pauses besides the mouse: the arrow keys and a second pair of keys of
/// the player's choosing move the head sideways, so do the gamepad's d-pad and left stick (with a dead
/// zone, then linear); a chosen key or the gamepad's Start pauses. The chosen keys are stored settings
/// ("KeyLeft", "KeyRight", "KeyPause", by key name); a stored name this game cannot use keeps the
/// default, and the log says so once. A and D stay the snake body's debug keys; Escape, Enter, Space
/// and the arrows have their own jobs, so only the other letters and the digits can be chosen.
/// </summary>
public sealed class Controls
{
    public const string LeftKey = "KeyLeft";
    public const string RightKey = "KeyRight";
    public const string PauseKey = "KeyPause";

    /// <summary>The stick's travel, from the centre, that does nothing.</summary>
    public const float DeadZone = 0.2f;

    private static readonly int[] Defaults = ['j', 'l', 'p'];
    private static readonly string[] StoredKeys = [LeftKey, RightKey, PauseKey];
    private static readonly PerWorld<Controls?> Cache = new(static _ => null);

    private readonly World _world;
    private readonly int[] _keys = new int[3];

    private Controls(World world)
    {
        _world = world;
        Load();
    }

    /// <summary>The key chosen for steering left (beside the left arrow).</summary>
    public int Left => _keys[(int)Binding.Left];

    /// <summary>The key chosen for steering right (beside the right arrow).</summary>
    public int Right => _keys[(int)Binding.Right];

    /// <summary>The key chosen for pausing (beside Escape and the gamepad's Start).</summary>
    public int Pause => _keys[(int)Binding.Pause];

    /// <summary>The controls of <paramref name="world"/>, read from its stored settings on first use.</summary>
    public static Controls In(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Cache[world] ??= new Controls(world);
    }

    public static int DefaultOf(Binding binding) => Defaults[(int)binding];

    public int KeyOf(Binding binding) => _keys[(int)binding];

    /// <summary>Whether the player may choose <paramref name="code"/>: a letter other than A and D, or a digit.</summary>
    public static bool CanBind(int code) => code is (>= 'b' and <= 'z' and not 'd') or (>= '0' and <= '9');

    /// <summary>
    /// Makes <paramref name="code"/> the key of <paramref name="binding"/> and stores it. A key that another
    /// binding has already changes places with it. False (nothing changes) for a key that cannot be chosen.
    /// </summary>
    public bool Set(Binding binding, int code)
    {
        if (!CanBind(code))
        {
            return false;
        }

        var i = (int)binding;
        var other = Array.IndexOf(_keys, code);
        if (other >= 0 && other != i)
        {
            _keys[other] = _keys[i];
            _world.Settings.SetString(StoredKeys[other], Keys.NameOf(_keys[other]));
        }

        _keys[i] = code;
        _world.Settings.SetString(StoredKeys[i], Keys.NameOf(code));
        return true;
    }

    /// <summary>
    /// The sideways steering asked for this frame, −1 (full left) to 1 (full right): the arrows and the
    /// chosen pair, the d-pad, and the left stick past its dead zone, added and held inside −1..1.
    /// </summary>
    public float SteerAxis(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var axis = 0f;
        if (input.KeyHeld(Keys.Left) || input.KeyHeld(Left) || input.PadHeld(PadButton.Left))
        {
            axis -= 1f;
        }

        if (input.KeyHeld(Keys.Right) || input.KeyHeld(Right) || input.PadHeld(PadButton.Right))
        {
            axis += 1f;
        }

        var stick = input.PadAxisValue(PadAxis.LeftX);
        var travel = MathF.Abs(stick);
        if (travel > DeadZone)
        {
            axis += MathF.Sign(stick) * (travel - DeadZone) / (1f - DeadZone);
        }

        return Math.Clamp(axis, -1f, 1f);
    }

    /// <summary>The chosen pause key or the gamepad's Start went down this frame.</summary>
    public bool PausePressed(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.KeyPressed(Pause) || input.PadPressed(PadButton.Start);
    }

    private void Load()
    {
        var settings = _world.Settings;
        for (var i = 0; i < _keys.Length; i++)
        {
            _keys[i] = Defaults[i];
            if (!settings.HasKey(StoredKeys[i]))
            {
                continue;
            }

            // A digit may have been stored as a number (tintail --set KeyPause=9).
            var stored = settings.GetString(StoredKeys[i], "\0");
            if (stored == "\0")
            {
                stored = settings.GetInt(StoredKeys[i], -1).ToString(CultureInfo.InvariantCulture);
            }

            if (Keys.TryParse(stored, out var code) && CanBind(code) && string.Equals(Keys.NameOf(code), stored, StringComparison.OrdinalIgnoreCase))
            {
                _keys[i] = code;
            }
            else
            {
                _world.Log.Warn($"Settings: \"{StoredKeys[i]}\" is \"{stored}\", which is not a key that can be chosen (a letter other than A and D, or a digit); {Keys.Label(Defaults[i])} is used.");
            }
        }

        // Two bindings on one key would make one of them useless: all go back to their defaults.
        if (_keys[0] == _keys[1] || _keys[0] == _keys[2] || _keys[1] == _keys[2])
        {
            _world.Log.Warn(string.Create(CultureInfo.InvariantCulture, $"Settings: the stored keys for left, right and pause are not three different keys; the defaults {Keys.Label(Defaults[0])}, {Keys.Label(Defaults[1])} and {Keys.Label(Defaults[2])} are used."));
            Array.Copy(Defaults, _keys, _keys.Length);
        }
    }
}
