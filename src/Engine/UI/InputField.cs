using R3;

namespace Parade.Engine;

/// <summary>
/// A one-line text entry. A press on it gives it the keyboard focus; typed characters are appended
/// (filtered by <see cref="ContentType"/> and <see cref="CharacterLimit"/>), Backspace deletes the
/// last one, Enter ends the edit. Every change fires the value-changed stream and event; the end of
/// an edit (Enter, or the focus moving elsewhere) fires the end-of-edit stream and event once.
/// </summary>
public sealed class InputField : Component
{
    private const float RepeatDelay = 0.5f, RepeatInterval = 0.05f, BlinkPeriod = 1.06f;
    private readonly Subject<string> valueChanged = new();
    private readonly Subject<string> endEdit = new();
    private string value = "";
    private Text? textComponent;
    private float backspaceHeld;
    private float repeatTimer;
    private float focusTime;

    /// <summary>The text showing the value (when unset: a text on this object, else the child "Text", else the first child text that is not the placeholder). When the value is still empty, the text's own content becomes the value.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value != null && this.value.Length == 0 && value.Value.Length > 0) this.value = Filter(value.Value);
            UpdateDisplay();
        }
    }

    /// <summary>Shown instead of the value while the value is empty.</summary>
    public Text? Placeholder { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    /// <summary>Most characters the value may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>The value; setting it fires value-changed when it differs.</summary>
    public string Value
    {
        get => value;
        set => SetValue(value ?? "", notify: true);
    }

    /// <summary>The value (the name game code uses).</summary>
    public string text
    {
        get => value;
        set => SetValue(value ?? "", notify: true);
    }

    public bool IsFocused => UiSystem.Of(World).FocusedField == this;

    /// <summary>Whether the blinking caret is in its visible half now.</summary>
    public bool CaretVisible => IsFocused && (World.Clock.UnscaledTime - focusTime) % BlinkPeriod < BlinkPeriod / 2f;

    public Observable<string> OnValueChanged => valueChanged;
    public Observable<string> OnEndEdit => endEdit;
    public Observable<string> OnValueChangedAsObservable() => valueChanged;
    public Observable<string> OnEndEditAsObservable() => endEdit;
    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;

    public void SetTextWithoutNotify(string newValue) => SetValue(newValue ?? "", notify: false);

    /// <summary>Gives the field the keyboard focus.</summary>
    public void ActivateInputField() { if (IsInteractable()) UiSystem.Of(World).Focus(this); }

    /// <summary>Takes the focus away, which ends the edit.</summary>
    public void DeactivateInputField() { if (IsFocused) UiSystem.Of(World).Focus(null); }

    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled && !group.Interactable) return false;
        }
        return true;
    }

    protected override void OnCreate()
    {
        if (textComponent == null)
        {
            var own = GetComponent<Text>();
            if (own != null && own != Placeholder) TextComponent = own;
        }
        if (textComponent == null)
        {
            var child = Transform.Find("Text")?.SceneObject.GetComponent<Text>();
            if (child != null && child != Placeholder) TextComponent = child;
        }
        if (textComponent == null)
        {
            var children = Transform.Children;
            for (int i = 0; i < children.Count && textComponent == null; i++)
            {
                var candidate = children[i].SceneObject.GetComponent<Text>();
                if (candidate != null && candidate != Placeholder && children[i].Name != "Placeholder") TextComponent = candidate;
            }
        }
        UpdateDisplay();
    }

    protected override void OnDisabled() => DeactivateInputField();

    protected override void OnDestroyed()
    {
        valueChanged.OnCompleted();
        endEdit.OnCompleted();
    }

    internal void OnFocusGained()
    {
        focusTime = World.Clock.UnscaledTime;
        backspaceHeld = 0f;
    }

    internal void OnFocusLost()
    {
        endEdit.OnNext(value);
        EndEdit?.Invoke(value);
    }

    internal void HandleKeyboard(InputState input, float dt)
    {
        var typed = input.TypedChars;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (c == '\r' || c == '\n') { DeactivateInputField(); return; }
            if (c == '\b') Backspace();
            else if (!char.IsControl(c)) Append(c);
        }
        if (input.GetKeyDown(Key.Enter)) { DeactivateInputField(); return; }

        if (input.GetKeyDown(Key.Backspace))
        {
            Backspace();
            backspaceHeld = 0f;
            repeatTimer = 0f;
        }
        else if (input.GetKey(Key.Backspace))
        {
            // Holding Backspace repeats after a short delay, as on every desktop.
            backspaceHeld += dt;
            if (backspaceHeld >= RepeatDelay)
            {
                repeatTimer += dt;
                while (repeatTimer >= RepeatInterval) { repeatTimer -= RepeatInterval; Backspace(); }
            }
        }
    }

    private void Append(char c)
    {
        if (CharacterLimit > 0 && value.Length >= CharacterLimit) return;
        if (!Accepts(value, c)) return;
        SetValue(value + c, notify: true);
    }

    private void Backspace()
    {
        if (value.Length == 0) return;
        int cut = value.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(value[cut]) && char.IsHighSurrogate(value[cut - 1])) cut--;
        SetValue(value[..cut], notify: true);
    }

    private bool Accepts(string current, char c) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !current.Contains('.')),
        _ => true,
    };

    /// <summary>Keeps only what the content type and the limit allow (for values set from code).</summary>
    private string Filter(string s)
    {
        if (ContentType == InputContentType.Standard && (CharacterLimit <= 0 || s.Length <= CharacterLimit)) return s;
        var kept = new System.Text.StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (CharacterLimit > 0 && kept.Length >= CharacterLimit) break;
            if (ContentType == InputContentType.Standard || Accepts(kept.ToString(), c)) kept.Append(c);
        }
        return kept.ToString();
    }

    private void SetValue(string newValue, bool notify)
    {
        newValue = Filter(newValue);
        if (newValue == value) return;
        value = newValue;
        UpdateDisplay();
        if (!notify) return;
        valueChanged.OnNext(value);
        ValueChanged?.Invoke(value);
    }

    private void UpdateDisplay()
    {
        if (textComponent != null) textComponent.Value = value;
        if (Placeholder != null && Placeholder != textComponent) Placeholder.Enabled = value.Length == 0;
    }
}
