using System.Globalization;

namespace Crestline.Engine;

/// <summary>What the player can do with keys and pads while driving and in menus.</summary>
public enum GameAction
{
    /// <summary>0 to 1.</summary>
    Throttle,

    /// <summary>0 to 1.</summary>
    Brake,

    /// <summary>-1 (full left) to 1 (full right).</summary>
    Steer,

    /// <summary>0 to 1.</summary>
    Handbrake,
    /// <summary>Shift up.</summary>
    GearUp,
    /// <summary>Shift down.</summary>
    GearDown,
    /// <summary>Next camera view.</summary>
    CameraView,
    /// <summary>Pause the game.</summary>
    Pause,
    /// <summary>Back out of a menu.</summary>
    Back,

    /// <summary>Puts the car back on the road, upright, where it last was on it.</summary>
    Recover,
}

/// <summary>Kind of control a binding reads.</summary>
public enum BindingSource
{
    /// <summary>A keyboard key.</summary>
    Key,
    /// <summary>A gamepad button.</summary>
    PadButton,
    /// <summary>A gamepad axis.</summary>
    PadAxis,
}

/// <summary>
/// One control bound to an action. Keys and buttons give 1 while held; an axis gives its reading.
/// <see cref="Negative"/> makes it count the other way (the left-steer key on the steering axis).
/// Written as "Key:A", "Pad:South", "Axis:LeftX", with a leading "-" for negative.
/// </summary>
public readonly record struct InputBinding(BindingSource Source, int Code, bool Negative = false)
{
    /// <summary>A binding of <paramref name="key"/>.</summary>
    public static InputBinding Of(Key key, bool negative = false) => new(BindingSource.Key, (int)key, negative);

    /// <summary>A binding of <paramref name="button"/>.</summary>
    public static InputBinding Of(PadButton button, bool negative = false) => new(BindingSource.PadButton, (int)button, negative);

    /// <summary>A binding of <paramref name="axis"/>.</summary>
    public static InputBinding Of(PadAxis axis, bool negative = false) => new(BindingSource.PadAxis, (int)axis, negative);

    /// <summary>The binding as stored, "Key:A", "Pad:South" or "Axis:LeftX", with a leading "-" when negative.</summary>
    public override string ToString()
    {
        var sign = Negative ? "-" : string.Empty;
        return Source switch
        {
            BindingSource.Key => $"{sign}Key:{(Key)Code}",
            BindingSource.PadButton => $"{sign}Pad:{(PadButton)Code}",
            _ => $"{sign}Axis:{(PadAxis)Code}",
        };
    }

    /// <summary>Reads a binding written by <see cref="ToString"/>; false for anything else.</summary>
    public static bool TryParse(string text, out InputBinding binding)
    {
        binding = default;
        var t = text.Trim();
        var negative = t.StartsWith('-');
        if (negative)
        {
            t = t[1..];
        }

        var colon = t.IndexOf(':');
        if (colon <= 0)
        {
            return false;
        }

        var kind = t[..colon];
        var name = t[(colon + 1)..];

        // Names only: a number would let any integer through Enum.TryParse.
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-')
        {
            return false;
        }

        switch (kind)
        {
            case "Key" when Enum.TryParse<Key>(name, false, out var k) && Enum.IsDefined(k) && k != Key.None:
                binding = Of(k, negative);
                return true;
            case "Pad" when Enum.TryParse<PadButton>(name, false, out var b) && Enum.IsDefined(b):
                binding = Of(b, negative);
                return true;
            case "Axis" when Enum.TryParse<PadAxis>(name, false, out var a) && Enum.IsDefined(a):
                binding = Of(a, negative);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>
/// The game's action map: which keys, pad buttons and pad axes drive each <see cref="GameAction"/>,
/// read as values (<see cref="Value"/>) or as presses (<see cref="Pressed"/>). Bindings are
/// remappable, saved as one text per action under "input.ACTION" in the settings, and can be reset.
/// One per host (<see cref="Of"/>).
/// </summary>
public sealed class InputActions
{
    /// <summary>Settings key prefix of the saved bindings.</summary>
    public const string PrefsPrefix = "input.";

    /// <summary>Stick readings below this count as centred.</summary>
    public const float DeadZone = 0.15f;

    private readonly Dictionary<GameAction, List<InputBinding>> map = new();
    private readonly InputState input;

    /// <summary>An action map over <paramref name="input"/> with the default bindings.</summary>
    public InputActions(InputState input)
    {
        this.input = input;
        ResetToDefaults();
    }

    /// <summary>The default bindings of every action.</summary>
    public static IReadOnlyDictionary<GameAction, InputBinding[]> Defaults { get; } = new Dictionary<GameAction, InputBinding[]>
    {
        [GameAction.Throttle] = new[] { InputBinding.Of(Key.Up), InputBinding.Of(Key.W), InputBinding.Of(PadAxis.RightTrigger) },
        [GameAction.Brake] = new[] { InputBinding.Of(Key.Down), InputBinding.Of(Key.S), InputBinding.Of(PadAxis.LeftTrigger) },
        [GameAction.Steer] = new[]
        {
            InputBinding.Of(Key.Right), InputBinding.Of(Key.D), InputBinding.Of(Key.Left, true), InputBinding.Of(Key.A, true),
            InputBinding.Of(PadAxis.LeftX), InputBinding.Of(PadButton.DpadRight), InputBinding.Of(PadButton.DpadLeft, true),
        },
        [GameAction.Handbrake] = new[] { InputBinding.Of(Key.Space), InputBinding.Of(PadButton.South) },
        [GameAction.GearUp] = new[] { InputBinding.Of(Key.E), InputBinding.Of(PadButton.RightBumper) },
        [GameAction.GearDown] = new[] { InputBinding.Of(Key.Q), InputBinding.Of(PadButton.LeftBumper) },
        [GameAction.CameraView] = new[] { InputBinding.Of(Key.C), InputBinding.Of(PadButton.North) },
        [GameAction.Pause] = new[] { InputBinding.Of(Key.P), InputBinding.Of(PadButton.Start) },
        [GameAction.Back] = new[] { InputBinding.Of(Key.Escape), InputBinding.Of(PadButton.East) },
        [GameAction.Recover] = new[] { InputBinding.Of(Key.R), InputBinding.Of(PadButton.West) },
    };

    /// <summary>Raised after bindings change (remap, load or reset).</summary>
    public event Action? Changed;

    /// <summary>The action map of <paramref name="host"/>, created with the defaults on first use.</summary>
    public static InputActions Of(GameHost host)
    {
        var a = host.Services.TryGet<InputActions>();
        if (a is null)
        {
            a = new InputActions(host.Input);
            host.Services.Set(a);
        }

        return a;
    }

    /// <summary>The bindings of <paramref name="action"/>.</summary>
    public IReadOnlyList<InputBinding> Bindings(GameAction action) => map[action];

    /// <summary>Replaces the bindings of one action.</summary>
    public void SetBindings(GameAction action, IEnumerable<InputBinding> bindings)
    {
        map[action] = bindings.Distinct().ToList();
        Changed?.Invoke();
    }

    /// <summary>
    /// Binds <paramref name="binding"/> to <paramref name="action"/> in place of the action's
    /// binding of the same kind and direction (a key replaces a key), and takes it off any other action.
    /// </summary>
    public void Rebind(GameAction action, InputBinding binding)
    {
        foreach (var list in map.Values)
        {
            list.RemoveAll(b => b.Source == binding.Source && b.Code == binding.Code);
        }

        var own = map[action];
        var sameKind = own.FindIndex(b => SameKind(b.Source, binding.Source) && b.Negative == binding.Negative);
        if (sameKind >= 0)
        {
            own[sameKind] = binding;
        }
        else
        {
            own.Add(binding);
        }

        Changed?.Invoke();
    }

    /// <summary>Puts every action back on its default bindings.</summary>
    public void ResetToDefaults()
    {
        foreach (var (action, list) in Defaults)
        {
            map[action] = list.ToList();
        }

        Changed?.Invoke();
    }

    /// <summary>Current value: 0 to 1 for pedals and buttons, -1 to 1 for steering.</summary>
    public float Value(GameAction action)
    {
        float sum = 0;
        foreach (var b in map[action])
        {
            var v = Read(b);
            sum += b.Negative ? -v : v;
        }

        return action == GameAction.Steer ? Math.Clamp(sum, -1f, 1f) : Math.Clamp(sum, 0f, 1f);
    }

    /// <summary>Whether the action is held (its value past half way).</summary>
    public bool Held(GameAction action) => MathF.Abs(Value(action)) >= 0.5f;

    /// <summary>Whether a key or button of the action went down this frame.</summary>
    public bool Pressed(GameAction action)
    {
        foreach (var b in map[action])
        {
            if ((b.Source == BindingSource.Key && input.GetKeyDown((Key)b.Code)) || (b.Source == BindingSource.PadButton && input.GetPadDown((PadButton)b.Code)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first key or pad button pressed this frame, for a "press a key" remap prompt.</summary>
    public InputBinding? CapturePress()
    {
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k != Key.None && input.GetKeyDown(k))
            {
                return InputBinding.Of(k);
            }
        }

        foreach (var b in Enum.GetValues<PadButton>())
        {
            if (input.GetPadDown(b))
            {
                return InputBinding.Of(b);
            }
        }

        return null;
    }

    /// <summary>Writes every action's bindings through <paramref name="setString"/> ("input.Throttle" = "Key:Up,Key:W,...").</summary>
    public void Save(Action<string, string> setString)
    {
        foreach (var (action, list) in map)
        {
            setString(PrefsPrefix + action, string.Join(",", list.Select(b => b.ToString())));
        }
    }

    /// <summary>
    /// Reads saved bindings through <paramref name="getString"/> (null or empty when absent). An action
    /// with no saved text keeps its defaults; unreadable entries are skipped and reported through
    /// <paramref name="warn"/>, and an action left with nothing readable keeps its defaults.
    /// </summary>
    public void Load(Func<string, string?> getString, Action<string>? warn = null)
    {
        foreach (var action in Enum.GetValues<GameAction>())
        {
            var text = getString(PrefsPrefix + action);
            if (string.IsNullOrWhiteSpace(text))
            {
                map[action] = Defaults[action].ToList();
                continue;
            }

            var list = new List<InputBinding>();
            foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (InputBinding.TryParse(part, out var b))
                {
                    list.Add(b);
                }
                else
                {
                    warn?.Invoke(string.Format(CultureInfo.InvariantCulture, "Input binding '{0}' of {1} is not understood and was skipped", part.Trim(), action));
                }
            }

            map[action] = list.Count > 0 ? list.Distinct().ToList() : Defaults[action].ToList();
        }

        Changed?.Invoke();
    }

    private static bool SameKind(BindingSource a, BindingSource b) => (a == BindingSource.Key) == (b == BindingSource.Key);

    private float Read(InputBinding b)
    {
        switch (b.Source)
        {
            case BindingSource.Key:
                return input.GetKey((Key)b.Code) ? 1f : 0f;
            case BindingSource.PadButton:
                return input.GetPad((PadButton)b.Code) ? 1f : 0f;
            default:
                var axis = (PadAxis)b.Code;
                var v = input.GetPadAxis(axis);
                if (axis is PadAxis.LeftTrigger or PadAxis.RightTrigger)
                {
                    return Math.Max(0f, v);
                }

                return MathF.Abs(v) < DeadZone ? 0f : v;
        }
    }
}
