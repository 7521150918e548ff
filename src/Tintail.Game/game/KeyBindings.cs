using System.Globalization;

/// <summary>
/// The settings panel's keys: three buttons show the keys chosen for left, right and pause
/// (<see cref="Controls"/>). Pressing one waits for the next key: a key that can be chosen becomes that
/// binding's (and is stored; a key another binding had changes places with it), Escape leaves it as
/// it was, any other key is refused with the reason. While it waits, the keys go to it alone.
/// </summary>
public sealed class KeyBindings : Component
{
    public Label? leftLabel;

    public Label? rightLabel;

    public Label? pauseLabel;

    /// <summary>A line that says what to do and what happened.</summary>
    public Label? status;

    private Binding? _choosing;
    private long _since;

    /// <summary>Whether the panel is waiting for a key.</summary>
    public bool IsChoosing => _choosing is not null;

    protected override void OnEnable()
    {
        Refresh();
        Say("Press a button, then the key you want.");
    }

    protected override void OnDisable() => Stop();

    public void ChooseLeft() => Choose(Binding.Left);

    public void ChooseRight() => Choose(Binding.Right);

    public void ChoosePause() => Choose(Binding.Pause);

    protected override void OnTick()
    {
        // The key that chose ends its frame with the keys still held here, so Escape does not also
        // reach the back button; they are let go in the next frame.
        if (_choosing is null)
        {
            if (World.Ui.KeyCapture == this)
            {
                World.Ui.KeyCapture = null;
            }

            return;
        }

        // The key that pressed the button (Enter, Space) is not the one chosen: wait for the next frame.
        var binding = _choosing.Value;
        if (Time.Frame <= _since)
        {
            return;
        }

        var input = Input;
        for (var code = 0; code < Keys.Count; code++)
        {
            if (!input.KeyPressed(code))
            {
                continue;
            }

            if (code == Keys.Escape)
            {
                Say($"{Name(binding)} stays {Keys.Label(Controls.In(World).KeyOf(binding))}.");
            }
            else if (Controls.In(World).Set(binding, code))
            {
                Say($"{Name(binding)} is now {Keys.Label(code)}.");
            }
            else
            {
                Say($"{Keys.Label(code)} cannot be chosen: use a letter other than A and D, or a digit.");
                return;
            }

            _choosing = null;
            Refresh();
            return;
        }
    }

    public void Refresh()
    {
        var controls = Controls.In(World);
        Show(leftLabel, Binding.Left, controls);
        Show(rightLabel, Binding.Right, controls);
        Show(pauseLabel, Binding.Pause, controls);
    }

    private void Choose(Binding binding)
    {
        _choosing = binding;
        _since = Time.Frame;
        World.Ui.KeyCapture = this;
        Refresh();
        Say($"Press the key for {Name(binding).ToLowerInvariant()} (Esc: keep {Keys.Label(Controls.In(World).KeyOf(binding))}).");
    }

    private void Stop()
    {
        _choosing = null;
        if (World.Ui.KeyCapture == this)
        {
            World.Ui.KeyCapture = null;
        }
    }

    private void Show(Label? label, Binding binding, Controls controls)
    {
        if (label is not null)
        {
            label.Text = _choosing == binding
                ? $"{Name(binding).ToUpperInvariant()}: …"
                : string.Create(CultureInfo.InvariantCulture, $"{Name(binding).ToUpperInvariant()}: {Keys.Label(controls.KeyOf(binding))}");
        }
    }

    private void Say(string text)
    {
        if (status is not null)
        {
            status.Text = text;
        }
    }

    private static string Name(Binding binding) => binding switch
    {
        Binding.Left => "Left",
        Binding.Right => "Right",
        _ => "Pause",
    };
}
