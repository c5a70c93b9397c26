using System.Numerics;
using Marlowen.Engine.Rendering;

namespace Marlowen.Engine.UI;

/// <summary>A filled rectangle: colour, rounded corners, an optional texture and a fill amount (loading bars, radial timers).</summary>
public sealed class UiPicture : UiGraphic
{
    private float fillAmount = 1;

    public override bool HitTarget { get; set; } = true;

    public TextureData? Texture { get; set; }

    /// <summary>Corner radius in reference pixels (scaled with the element).</summary>
    public float CornerRadius { get; set; }

    public UiFill Fill { get; set; }

    /// <summary>0 to 1 of the rectangle shown when <see cref="Fill"/> is set.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : throw new ArgumentOutOfRangeException(nameof(FillAmount), value, "a fill amount is a number from 0 to 1");
    }

    /// <summary>Horizontal: 0 left, 1 right; vertical: 0 bottom, 1 top; radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    internal override void Draw(UiDrawList list, UiBox self, float alpha)
    {
        var c = DrawColor(alpha);
        if (c.W <= 0.002f || (Fill != UiFill.None && fillAmount <= 0))
        {
            return;
        }
        ref var cmd = ref list.Add(UiDrawKind.Rect);
        cmd.Rect = self.Rect;
        cmd.Color = c;
        cmd.CornerRadius = CornerRadius * MathF.Min(MathF.Abs(self.WorldScale.X), MathF.Abs(self.WorldScale.Y));
        cmd.Texture = Texture;
        cmd.Fill = Fill;
        cmd.FillAmount = Fill == UiFill.None ? 1 : fillAmount;
        cmd.FillOrigin = FillOrigin;
        cmd.FillClockwise = FillClockwise;
        cmd.Rotation = self.Rotation;
        cmd.Pivot = self.Pivot;
    }

    /// <summary>Sets the colour keeping the current alpha.</summary>
    public void SetRgb(Vector3 rgb) => Color = new Vector4(rgb, Color.W);
}
