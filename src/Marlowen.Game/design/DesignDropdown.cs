using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Design;

/// <summary>A drop-down list: a button showing the chosen option that opens the list of options above it.</summary>
public sealed class DesignDropdown : Component
{
    public int value;
    public List<string> options = [];
    public UiLabel? Caption;
    public SceneObject? List;

    public UiEvent<int> Changed { get; } = new();

    public bool IsOpen => List?.ActiveSelf == true;

    /// <summary>A drop-down of <paramref name="choices"/> at <paramref name="at"/> (top left) in <paramref name="parent"/>.</summary>
    public static DesignDropdown Create(SceneObject parent, string name, IReadOnlyList<string> choices, Vector2 at, Vector2 size)
    {
        var button = UiKit.Button(parent, name, "", UiStyle.Accent);
        button.Box.Place(Vector2.Zero, at, size);
        var d = button.Owner.AddComponent<DesignDropdown>();
        d.options = [.. choices];
        d.Caption = button.Owner.FindChild("Caption")?.GetComponent<UiLabel>();
        // Beside the button, not in it, so that a press between the options is not a press of the button.
        var list = UiKit.Panel(parent, name + " options", UiStyle.Surface, 10);
        // Opens upwards: the palette sits at the bottom of the screen.
        list.Box.Place(Vector2.Zero, at - new Vector2(0, 6), new Vector2(size.X + 40, (choices.Count * (size.Y + 4)) + 8));
        list.Box.Pivot = new Vector2(0, 1);
        for (var i = 0; i < choices.Count; i++)
        {
            var index = i;
            var option = UiKit.Button(list.Owner, $"Option {i}", choices[i], UiStyle.SurfaceRaised, UiStyle.Text);
            option.Box.Place(Vector2.Zero, new Vector2(4, 4 + (i * (size.Y + 4))), new Vector2(size.X + 32, size.Y));
            option.Clicked.Add(() => d.Select(index));
        }
        d.List = list.Owner;
        list.Owner.SetActive(false);
        button.Clicked.Add(d.Toggle);
        d.ShowCaption();
        return d;
    }

    /// <summary>Gives the options new captions (the same number of them).</summary>
    public void Relabel(IReadOnlyList<string> captions)
    {
        for (var i = 0; i < captions.Count && i < options.Count; i++)
        {
            options[i] = captions[i];
            if (List?.FindChild($"Option {i}")?.FindChild("Caption")?.GetComponent<UiLabel>() is { } label)
            {
                label.Text = captions[i];
            }
        }
        ShowCaption();
    }

    public void Toggle() => List?.SetActive(!IsOpen);

    public void Close() => List?.SetActive(false);

    public void Select(int index)
    {
        List?.SetActive(false);
        if (index < 0 || index >= options.Count)
        {
            return;
        }
        var changed = index != value;
        value = index;
        ShowCaption();
        if (changed)
        {
            Changed.Raise(index, this);
        }
    }

    private void ShowCaption()
    {
        if (Caption is not null && value >= 0 && value < options.Count)
        {
            Caption.Text = options[value] + "  \u2191";
        }
    }
}
