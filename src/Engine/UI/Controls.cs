namespace Crestline.Engine.UI;

/// <summary>Something a pointer can press: the window hit-tests these.</summary>
public abstract class Selectable : Image
{
    /// <summary>False to ignore the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer is over it (set by the window, read when drawing).</summary>
    public bool Hovered { get; set; }

    /// <summary>True while the pointer holds it down.</summary>
    public bool Pressed { get; set; }

    /// <summary>True when interactable and visible.</summary>
    public bool CanInteract => Interactable && Visible;

    /// <summary>A completed click or tap at this element.</summary>
    public abstract void PointerClick();
}

/// <summary>A button with click handlers, run in the order they were added.</summary>
public class Button : Selectable
{
    private readonly List<(string Name, Action Handler)> handlers = new();

    /// <summary>The button's text, when it has one.</summary>
    public Label? Caption { get; set; }

    /// <summary>Names of the click handlers, in order.</summary>
    public IReadOnlyList<string> HandlerNames => handlers.Select(h => h.Name).ToList();

    /// <summary>Adds a click handler, named after its method unless <paramref name="name"/> is given.</summary>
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

    /// <summary>Removes every click handler.</summary>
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

    /// <inheritdoc/>
    public override void PointerClick() => Click();
}

/// <summary>An on/off switch; its handlers run when the value changes.</summary>
public class Toggle : Selectable
{
    private bool isOn;

    /// <summary>Raised when the toggle changes, with its new state.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>The toggle's text, when it has one.</summary>
    public Label? Caption { get; set; }

    /// <summary>On or off; a change raises <see cref="ValueChanged"/>.</summary>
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

    /// <inheritdoc/>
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

    /// <summary>Raised when the value changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Lowest value.</summary>
    public float Min { get; set; }

    /// <summary>Highest value.</summary>
    public float Max { get; set; } = 1f;

    /// <summary>True to round the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, clamped to <see cref="Min"/>..<see cref="Max"/>; a change raises <see cref="ValueChanged"/>.</summary>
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

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetWithoutNotify(float v) => value = Clamp(v);

    /// <inheritdoc/>
    public override void PointerClick()
    {
    }

    private float Clamp(float v)
    {
        v = Math.Clamp(v, Math.Min(Min, Max), Math.Max(Min, Max));
        return WholeNumbers ? MathF.Round(v) : v;
    }
}

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContent
{
    /// <summary>Any text.</summary>
    Standard,
    /// <summary>An e-mail address.</summary>
    Email,
    /// <summary>Text shown hidden.</summary>
    Password,
    /// <summary>Digits, with an optional leading minus.</summary>
    Integer,
}

/// <summary>An editable text line with a character limit and an optional hidden (password) look.</summary>
public class InputField : Selectable
{
    private string text = string.Empty;

    /// <summary>Raised when the text changes.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised when editing ends, with the text.</summary>
    public event Action<string>? EndEdit;

    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>What the field accepts.</summary>
    public InputContent Content { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>Size of the text, reference pixels.</summary>
    public float FontSize { get; set; } = 30;

    /// <summary>True while the field takes typing.</summary>
    public bool Focused { get; set; }

    /// <summary>Caret position, characters from the start.</summary>
    public int Caret { get; set; }

    /// <summary>The text, filtered by <see cref="Content"/> and the limit; a change raises <see cref="ValueChanged"/>.</summary>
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

    /// <summary>Ends editing and raises <see cref="EndEdit"/>.</summary>
    public void SubmitEdit()
    {
        Focused = false;
        EndEdit?.Invoke(text);
    }

    /// <inheritdoc/>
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

    /// <summary>Removes the character before the caret.</summary>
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
    /// <summary>How far the content is scrolled, reference pixels.</summary>
    public float ScrollOffset { get; set; }

    /// <summary>Height of the content, reference pixels.</summary>
    public float ContentHeight { get; set; }
}
