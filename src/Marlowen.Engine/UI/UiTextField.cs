using System.Numerics;
using System.Text;
using Marlowen.Engine.Rendering;

namespace Marlowen.Engine.UI;

/// <summary>
/// A one-line text input: a click focuses it, typed characters go in up to <see cref="CharacterLimit"/>, backspace removes
/// the last one, a blinking caret shows where text goes. Enter, the back key or a click elsewhere ends editing.
/// </summary>
public sealed class UiTextField : UiControl
{
    private readonly StringBuilder edit = new();
    private string text = "";
    private UiSystem? system;
    private double focusTime;

    /// <summary>Shows the text.</summary>
    public UiLabel? Label { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public UiLabel? Placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            field = value;
        }
    }

    public Vector4 CaretColor { get; set; } = new(1, 1, 1, 0.9f);

    public float CaretWidth { get; set; } = 2;

    /// <summary>Raised with the new text after each change the user makes.</summary>
    public UiEvent<string> Changed { get; } = new();

    /// <summary>Raised with the text when editing ends (Enter, back key, a click elsewhere).</summary>
    public UiEvent<string> EditEnded { get; } = new();

    /// <summary>Raised with the text when Enter ends editing: the field's text is sent, as its form's button would.</summary>
    public UiEvent<string> Submitted { get; } = new();

    /// <summary>The whole text is selected (Control+A): what is typed next replaces it, a backspace clears it.</summary>
    public bool AllSelected { get; private set; }

    public Vector4 SelectionColor { get; set; } = new(0.35f, 0.6f, 1f, 0.45f);

    public bool IsFocused => system?.Focused == this;

    /// <summary>The text; setting it from code raises no change notification and cuts it to the limit.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            text = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
        }
    }

    /// <summary>Starts editing as a click would.</summary>
    public void Focus()
    {
        AllSelected = false;
        system = UiSystem.Ensure(Runtime);
        system.Focus(this);
        focusTime = system.RealTime;
    }

    /// <summary>Ends editing (if it is going on) and raises <see cref="EditEnded"/>.</summary>
    public void EndEdit()
    {
        if (system is null || system.Focused != this)
        {
            return;
        }
        AllSelected = false;
        system.Unfocus(this);
        EditEnded.Raise(text, this);
    }

    internal override void Click(in UiPointer p) => Focus();

    internal void Receive(string typed, int backspaces, bool enter, bool selectAll = false)
    {
        if (selectAll)
        {
            AllSelected = text.Length > 0;
        }
        if (typed.Length == 0 && backspaces == 0 && !enter)
        {
            return;
        }
        edit.Clear().Append(text);
        if (AllSelected && (typed.Length > 0 || backspaces > 0))
        {
            // The selection goes as a whole; a backspace spends itself on it.
            edit.Clear();
            backspaces = Math.Max(0, backspaces - 1);
            AllSelected = false;
        }
        for (var i = 0; i < backspaces && edit.Length > 0; i++)
        {
            var cut = edit.Length >= 2 && char.IsLowSurrogate(edit[^1]) && char.IsHighSurrogate(edit[^2]) ? 2 : 1;
            edit.Length -= cut;
        }
        foreach (var ch in typed)
        {
            if (char.IsControl(ch) || (CharacterLimit > 0 && edit.Length >= CharacterLimit))
            {
                continue;
            }
            edit.Append(ch);
        }
        var next = edit.ToString();
        if (!string.Equals(next, text, StringComparison.Ordinal))
        {
            text = next;
            focusTime = system?.RealTime ?? 0;
            Changed.Raise(text, this);
        }
        if (enter)
        {
            EndEdit();
            Submitted.Raise(text, this);
        }
    }

    internal override void Arrange(UiBox self, UiSystem system)
    {
        base.Arrange(self, system);
        this.system = system;
        if (Label is not null)
        {
            Label.Text = text;
            Label.KeepEndInView = IsFocused;
        }
        if (Placeholder is not null)
        {
            Placeholder.Enabled = text.Length == 0 && !IsFocused;
        }
    }

    internal override void DrawAfterChildren(UiDrawList list, UiBox self, float alpha)
    {
        if (!IsFocused || Label is null || !Label.IsActiveAndEnabled || system is null)
        {
            return;
        }
        var lb = Label.Box;
        var end = Label.LastLineEnd(lb, out var lineHeight);
        if (AllSelected)
        {
            ref var mark = ref list.Add(UiDrawKind.Rect);
            mark.Rect = ToWorld(lb, 0, end.Y, MathF.Max(4, end.X + 2), lineHeight);
            mark.Color = SelectionColor with { W = SelectionColor.W * alpha };
        }
        // Shown for the first half of every second since the last change, so the caret stays put while typing.
        if ((system.RealTime - focusTime) % 1.0 >= 0.5)
        {
            return;
        }
        ref var cmd = ref list.Add(UiDrawKind.Rect);
        cmd.Rect = ToWorld(lb, end.X + 1, end.Y, CaretWidth, lineHeight);
        cmd.Color = CaretColor with { W = CaretColor.W * alpha };
    }

    protected override void OnDisabled() => EndEdit();
}
