namespace Crestline.Engine.UI;

/// <summary>Something a pointer can press: the window hit-tests these.</summary>
public abstract class Selectable : Image
{
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer is over it (set by the window, read when drawing).</summary>
    public bool Hovered { get; set; }

    public bool Pressed { get; set; }

    public bool CanInteract => Interactable && Visible;

    /// <summary>A completed click or tap at this element.</summary>
    public abstract void PointerClick();
}

/// <summary>A button with click handlers, run in the order they were added.</summary>
public class Button : Selectable
{
    private readonly List<(string Name, Action Handler)> handlers = new();

    public Label? Caption { get; set; }

    public IReadOnlyList<string> HandlerNames => handlers.Select(h => h.Name).ToList();

    public Button OnClick(Action handler, string? name = null)
    {
        handlers.Add((name ?? handler.Method.Name, handler));
        return this;
    }

    /// <summary>Binds a handler by its name on <paramref name="target"/>, as scene data names it.</summary>
    public Button Bind(object target, string handlerName)
    {
        handlers.Add((handlerName, HandlerCache.Resolve(target, handlerName)));
        return this;
    }

    public void ClearHandlers() => handlers.Clear();

    /// <summary>Runs the handlers, if the button can be pressed. Returns whether it could.</summary>
    public bool Click()
    {
        if (!CanInteract)
        {
            return false;
        }

        foreach (var (name, h) in handlers.ToArray())
        {
            try
            {
                h();
            }
            catch (Exception ex)
            {
                Log.Error($"Button '{GameObject.Name}' handler {name} failed: {ex}");
            }
        }

        return true;
    }

    public override void PointerClick() => Click();
}

/// <summary>An on/off switch; its handlers run when the value changes.</summary>
public class Toggle : Selectable
{
    private bool isOn;

    public event Action<bool>? ValueChanged;

    public Label? Caption { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the value without running the handlers (loading settings into the screen).</summary>
    public void SetWithoutNotify(bool value) => isOn = value;

    public override void PointerClick()
    {
        if (CanInteract)
        {
            IsOn = !IsOn;
        }
    }
}

/// <summary>A value between a minimum and a maximum; its handlers run only when the value changes.</summary>
public class Slider : Selectable
{
    private float value;

    public event Action<float>? ValueChanged;

    public float Min { get; set; }

    public float Max { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => value;
        set
        {
            var v = Clamp(value);
            if (v == this.value)
            {
                return;
            }

            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>0 to 1 along the track.</summary>
    public float Normalized
    {
        get => Max > Min ? (value - Min) / (Max - Min) : 0f;
        set => Value = Min + (Math.Clamp(value, 0f, 1f) * (Max - Min));
    }

    public void SetWithoutNotify(float v) => value = Clamp(v);

    public override void PointerClick()
    {
    }

    private float Clamp(float v)
    {
        v = Math.Clamp(v, Math.Min(Min, Max), Math.Max(Min, Max));
        return WholeNumbers ? MathF.Round(v) : v;
    }
}

public enum InputContent
{
    Standard,
    Email,
    Password,
    Integer,
}

/// <summary>An editable text line with a character limit and an optional hidden (password) look.</summary>
public class InputField : Selectable
{
    private string text = string.Empty;

    public event Action<string>? ValueChanged;

    public event Action<string>? EndEdit;

    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContent Content { get; set; }

    public string Placeholder { get; set; } = string.Empty;

    public float FontSize { get; set; } = 30;

    public bool Focused { get; set; }

    public int Caret { get; set; }

    public string Text
    {
        get => text;
        set
        {
            var v = Filter(value ?? string.Empty);
            if (v == text)
            {
                return;
            }

            text = v;
            Caret = Math.Min(Caret, text.Length);
            ValueChanged?.Invoke(text);
        }
    }

    /// <summary>What the player sees: password characters hidden.</summary>
    public string DisplayText => Content == InputContent.Password ? new string('*', text.Length) : text;

    public void SubmitEdit()
    {
        Focused = false;
        EndEdit?.Invoke(text);
    }

    public override void PointerClick()
    {
        if (CanInteract)
        {
            Focused = true;
            Caret = text.Length;
        }
    }

    /// <summary>Types at the caret, honouring the limit and the content type: what does not fit is dropped, never the text after the caret.</summary>
    public void Insert(string s)
    {
        var caret = Math.Clamp(Caret, 0, text.Length);
        var next = text;
        foreach (var ch in s ?? string.Empty)
        {
            var candidate = next[..caret] + ch + next[caret..];
            if (Filter(candidate) == candidate)
            {
                next = candidate;
                caret++;
            }
        }

        Text = next;
        Caret = caret;
    }

    public void Backspace()
    {
        var caret = Math.Clamp(Caret, 0, text.Length);
        if (caret == 0)
        {
            return;
        }

        Text = text.Remove(caret - 1, 1);
        Caret = caret - 1;
    }

    private string Filter(string v)
    {
        if (Content == InputContent.Integer)
        {
            v = new string(v.Where((ch, i) => char.IsDigit(ch) || (i == 0 && ch == '-')).ToArray());
        }

        v = v.Replace("\n", string.Empty, StringComparison.Ordinal).Replace("\r", string.Empty, StringComparison.Ordinal);
        return CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;
    }
}

/// <summary>A container whose children scroll vertically inside its rectangle.</summary>
public class ScrollView : Image
{
    public float ScrollOffset { get; set; }

    public float ContentHeight { get; set; }
}
