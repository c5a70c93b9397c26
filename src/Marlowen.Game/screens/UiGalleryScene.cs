/*
 * Lays out one page by fixed offsets: Build makes the background and the star field, then calls
 * one method per section with the height at which it goes. The sections do not measure each other,
 * so making one taller means moving those below it by hand. The stars get only provisional places
 * while the page is built. On its first tick StarsKeepClear forces a layout, gathers the
 * rectangles of the finished widgets and moves each star into a gap. The random numbers come from
 * fixed seeds, so a given runtime draws the same page each time.
 */
using System.Globalization;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Presentation;

namespace Marlowen.Game.Screens;

/// <summary>
/// A development scene for checking the UI toolkit by eye: every widget in its states over a twinkling star field,
/// with a list of 50 rows to scroll.
/// </summary>
[GameScene("UiGallery", 101)]
public static class UiGalleryScene
{
    private const float Margin = 24;
    /// <summary>
    /// The width left between the two side margins; the sections derive their columns from it.
    /// </summary>
    private const float Width = ScreenInfo.ReferenceWidth - (2 * Margin);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var layer = UiKit.Layer(scene, "Gallery");
        var root = layer.Owner;

        var bg = UiKit.Panel(root, "Background", Vector4.One, 0);
        bg.Box.Stretch();
        bg.Texture = UiSprites.Gradient(UiStyle.Rgb(0x14264A), UiStyle.Rgb(0x070E1F));
        bg.HitTarget = false;
        StarField(root);

        var title = UiKit.Label(root, "Title", "Marlowen UI", UiStyle.TitleSize, UiStyle.Text, bold: true);
        title.Box.TopBand(22, 44, Margin, Margin);
        title.Horizontal = UiAlign.Start;
        var subtitle = UiKit.Label(root, "Subtitle", "Every widget, in its states", 18, UiStyle.TextMuted);
        subtitle.Box.TopBand(66, 26, Margin, Margin);
        subtitle.Horizontal = UiAlign.Start;
        var badge = UiKit.Panel(root, "Badge", UiStyle.AccentWarm, 13);
        badge.Box.Place(new Vector2(1, 0), new Vector2(-Margin, 30), new Vector2(96, 28));
        var badgeText = UiKit.Label(badge.Owner, "Text", "v0.1 dev", 15, UiStyle.TextOnAccent, bold: true);
        badgeText.HitTarget = false;

        // These offsets are tuned to the section heights. Buttons, for example, starts at 106 and
        // its PLAY button ends at 258, just above the next caption at 262.
        Buttons(root, 106);
        Inputs(root, 262);
        SliderAndToggles(root, 352);
        Fills(root, 484);
        WrappedText(root, 598);
        League(root, 728);
    }

    private static UiLabel Caption(SceneObject parent, string text, float top)
    {
        var l = UiKit.Label(parent, text, text.ToUpperInvariant(), 14, UiStyle.TextMuted, bold: true);
        l.Box.TopBand(top, 20, Margin, Margin);
        l.Horizontal = UiAlign.Start;
        return l;
    }

    /// <summary>
    /// Places a box by its top left corner, measured from the top left of its parent, and returns
    /// it so that calls can be chained.
    /// </summary>
    private static UiBox At(UiBox box, float x, float y, float w, float h) => box.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    private static void Buttons(SceneObject root, float top)
    {
        Caption(root, "Buttons", top);
        // Three equal columns with two gaps of 12 between them, hence the 24.
        var w = (Width - 24) / 3;
        At(UiKit.Button(root, "Normal", "Normal").Box, Margin, top + 26, w, 54);
        var pressed = UiKit.Button(root, "Pressed", "Pressed");
        pressed.HeldLook = true;
        At(pressed.Box, Margin + w + 12, top + 26, w, 54);
        var disabled = UiKit.Button(root, "Disabled", "Disabled");
        disabled.Interactable = false;
        At(disabled.Box, Margin + (2 * (w + 12)), top + 26, w, 54);

        var play = UiKit.Button(root, "Play", "PLAY", UiStyle.Success);
        play.Box.Place(new Vector2(0.5f, 0), new Vector2(0, top + 96), new Vector2(240, 56));
        // With the pivot in the centre the offset must name the middle of the button: top + 124 is
        // top + 96 plus half of the height of 56, so the button still covers top + 96 to top +
        // 152.
        play.Box.Pivot = new Vector2(0.5f, 0.5f);
        play.Box.Offset = new Vector2(0, top + 124);
        // Relies on the button having a child named "Caption" that carries a label; without it
        // this line throws.
        var caption = play.Owner.FindChild("Caption")!.GetComponent<UiLabel>()!;
        caption.FontSize = 26;
        var pulse = play.Owner.AddComponent<AnimationScaller>();
        pulse.GOButton = play.Owner;
        pulse.Text = caption;
        pulse.duration = 0.6f;
    }

    private static void Inputs(SceneObject root, float top)
    {
        Caption(root, "Text input", top);
        var w = (Width - 12) / 2;
        var focused = UiKit.TextField(root, "Name", "Your name");
        focused.Text = "Marlowe";
        focused.CharacterLimit = 16;
        At(focused.Box, Margin, top + 26, w, 54);
        focused.Owner.AddComponent<FocusAtStart>();
        var empty = UiKit.TextField(root, "Friend", "Friend code");
        At(empty.Box, Margin + w + 12, top + 26, w, 54);
    }

    private static void SliderAndToggles(SceneObject root, float top)
    {
        Caption(root, "Slider and toggles", top);
        var name = UiKit.Label(root, "VolumeLabel", "Volume", UiStyle.BodySize);
        name.Horizontal = UiAlign.Start;
        At(name.Box, Margin, top + 26, 90, 40);
        var value = UiKit.Label(root, "VolumeValue", "50%", UiStyle.BodySize, UiStyle.Accent, bold: true);
        value.Horizontal = UiAlign.End;
        At(value.Box, Margin + Width - 64, top + 26, 64, 40);
        var slider = UiKit.Slider(root, "Volume", 0, 1, 0.5f);
        slider.TrackInset = 14;
        // Starts 10 after the 90 wide label and ends 12 before the value text: 100 + (Width - 176)
        // is Width - 76, and the value starts at Width - 64.
        At(slider.Box, Margin + 100, top + 26, Width - 176, 40);
        // Runs only on a change, so the "50%" written above has to match the slider's starting
        // value of 0.5. Halves round to the even number: 0.125 gives 12.5 and shows as 12%.
        slider.Changed.Add(v => value.Text = string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(v * 100)}%"));

        var y = top + 78;
        At(UiKit.CheckBox(root, "Music", "Music", on: true).Box, Margin, y, 140, 40);
        At(UiKit.CheckBox(root, "Vibrate", "Vibrate").Box, Margin + 144, y, 150, 40);
        // The switches are 36 high against 40 for the check boxes, so 2 more at the top centres
        // them on the same row.
        At(UiKit.Switch(root, "SoundOn", on: true).Box, Margin + Width - 160, y + 2, 72, 36);
        At(UiKit.Switch(root, "SoundOff").Box, Margin + Width - 72, y + 2, 72, 36);
    }

    private static void Fills(SceneObject root, float top)
    {
        Caption(root, "Fill amounts", top);
        var bar = UiKit.FillBar(root, "Loading", UiFill.Horizontal, 0.3f);
        // FillBar hands back the filled part, whose parent is the whole bar. The parent is the one
        // to place, so that the fill stays inside it.
        At(bar.Owner.Parent!.GetComponent<UiBox>()!, Margin, top + 34, Width - 130, 24);
        var text = UiKit.Label(root, "LoadingText", "Loading 30%", 18, UiStyle.TextMuted);
        text.Horizontal = UiAlign.Start;
        At(text.Box, Margin, top + 64, 240, 28);

        var ring = UiKit.FillBar(root, "Timer", UiFill.Radial, 0.7f, UiStyle.AccentWarm);
        var ringBox = At(ring.Owner.Parent!.GetComponent<UiBox>()!, Margin + Width - 92, top + 18, 86, 86);
        // A disc laid over the radial fill turns it into a ring: 12 off each side of 86 leaves a
        // disc 62 across and a band 12 thick.
        var hole = UiKit.Panel(ringBox.Owner, "Hole", UiStyle.Surface, 0);
        hole.Texture = UiSprites.Disc;
        hole.HitTarget = false;
        hole.Box.Stretch(12, 12, 12, 12);
        UiKit.Label(hole.Owner, "Percent", "70%", 20, UiStyle.Text, bold: true);
    }

    private static void WrappedText(SceneObject root, float top)
    {
        var card = UiKit.Panel(root, "Card", UiStyle.Surface);
        At(card.Box, Margin, top, Width, 98);
        var body = UiKit.Label(card.Owner, "Body",
            "Drag the shield to push knives and traps out of the way.\r\nThe text wraps by words inside its box and keeps the game's line breaks.",
            17, UiStyle.Text);
        body.Box.Stretch(16, 10, 16, 10);
        body.Horizontal = UiAlign.Start;
        body.Vertical = UiAlign.Start;
        body.LineSpacing = 1.05f;
        // Four lines at this width: let the size give a little rather than cut the last one.
        body.BestFit = true;
    }

    /// <summary>
    /// Here the top is that of the list, not of the caption as in the other sections: for 728 the
    /// caption covers 704 to 724, below the text card that ends at 696.
    /// </summary>
    private static void League(SceneObject root, float top)
    {
        Caption(root, "League (scroll me)", top - 24);
        var view = UiKit.ScrollList(root, "League", out var content, spacing: 6);
        // The list takes the rest of the reference height, less 18 at the bottom.
        At(view.Box, Margin, top, Width, ScreenInfo.ReferenceHeight - top - 18);
        for (var i = 0; i < 50; i++)
        {
            // Index 6 stands for the player's own row: rank 7, the name "You" and another
            // background.
            var row = UiKit.Panel(content.Owner, $"Row{i}", i == 6 ? UiStyle.Line : UiStyle.SurfaceRaised, 10);
            row.Box.Size = new Vector2(0, 44);
            row.Owner.AddComponent<UiButton>().Target = row;
            var rank = UiKit.Label(row.Owner, "Rank", (i + 1).ToString(CultureInfo.InvariantCulture), 18, i < 3 ? UiStyle.AccentWarm : UiStyle.TextMuted, bold: true);
            rank.Box.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 36));
            // Gives mixed but repeatable numbers from 10 to 98, with no repeat in 50 rows because
            // 37 and 89 share no factor. Row 3, for example, gives 111 % 89 + 10 = 32.
            var who = UiKit.Label(row.Owner, "Name", i == 6 ? "You" : $"Player {(i * 37 % 89) + 10}", 18, UiStyle.Text);
            who.Horizontal = UiAlign.Start;
            who.Box.Stretch(60, 0, 120, 0);
            // Falls by 173 a row, from 9800 to 1323 in the last one, so the order agrees with the
            // ranks. From index 57 on the scores would be negative.
            var score = UiKit.Label(row.Owner, "Score", (9800 - (i * 173)).ToString(CultureInfo.InvariantCulture), 18, UiStyle.Accent, bold: true);
            score.Horizontal = UiAlign.End;
            score.Box.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(110, 36));
        }
    }

    private static void StarField(SceneObject root)
    {
        var field = UiKit.Element(root, "Stars").Stretch();
        // Sizes and places draw from one sequence, so adding, removing or reordering a draw
        // changes the sizes of the stars after it.
        var random = new Random(11);
        for (var i = 0; i < 28; i++)
        {
            var star = UiKit.Panel(field.Owner, $"Star{i}", new Vector4(0.85f, 0.9f, 1f, 0), 0);
            star.Texture = UiSprites.Star;
            star.HitTarget = false;
            var size = 10 + (random.NextSingle() * 14);
            // This place lasts only until StarsKeepClear moves or hides the star; the size is
            // kept.
            star.Box.Place(Vector2.Zero, new Vector2(random.NextSingle() * 520, random.NextSingle() * 940), new Vector2(size, size));
        }
        // Gets the whole page, not just the star field, because the widgets to avoid are siblings
        // of the field. They may be built later, since they are measured on the first tick.
        field.Owner.AddComponent<StarsKeepClear>().Content = root;
        var twinkle = field.Owner.AddComponent<AllStarsScript>();
        twinkle.Container = field.Owner;
        twinkle.duration = 1.6f;
        twinkle.Speed = 0.6f;

        // A few that always glow and breathe.
        foreach (var (x, y) in new[] { (470f, 120f), (60f, 560f), (500f, 690f) })
        {
            // These are children of the field too, so they are also moved or hidden. They come
            // after the 28 small stars and choose from what space is left.
            var star = UiKit.Panel(field.Owner, "BigStar", UiStyle.Rgb(0xFFE7A8, 0.8f), 0);
            star.Texture = UiSprites.Star;
            star.HitTarget = false;
            star.Box.Place(Vector2.Zero, new Vector2(x, y), new Vector2(22, 22));
            var breathe = star.Owner.AddComponent<AnimationStar>();
            breathe.StarSprite = star.Owner;
            breathe.Duration = 0.9f;
        }
    }

    /// <summary>
    /// Moves each decorative star to a free spot once the page is laid out: stars sit between the widgets, never over
    /// a text or a control. A star with no free spot left is hidden.
    /// </summary>
    private sealed class StarsKeepClear : Component
    {
        public SceneObject? Content;
        private bool done;

        protected override void Tick()
        {
            if (done || Content is null)
            {
                return;
            }
            // Set before the work, so the search runs once even if something below throws.
            done = true;
            // The rectangles read by Collect must be up to date, so the layout is forced here
            // rather than awaited.
            UiSystem.Ensure(Runtime).Layout();
            var taken = new List<UiRect>();
            Collect(Content, taken);
            var random = new Random(5);
            for (var i = 0; i < Owner.ChildCount; i++)
            {
                var star = Owner.GetChild(i).GetComponent<UiBox>()!;
                var size = star.Size;
                var placed = false;
                // The search is by chance: a star is given up after 200 failed tries, even if a
                // small gap remains somewhere.
                for (var attempt = 0; attempt < 200 && !placed; attempt++)
                {
                    // Keeps the star at least 4 from each edge of the screen.
                    var at = new Vector2(4 + (random.NextSingle() * (UiCoords.Width - size.X - 8)), 4 + (random.NextSingle() * (UiCoords.Height - size.Y - 8)));
                    // The star's box grown by 4 on each side: a star of 20 at (100, 200) claims 28
                    // by 28 from (96, 196).
                    var r = new UiRect(at.X - 4, at.Y - 4, size.X + 8, size.Y + 8);
                    // The comparisons are strict, so rectangles that only touch do not count as
                    // overlapping.
                    if (!taken.Exists(t => t.X < r.Right && r.X < t.Right && t.Y < r.Bottom && r.Y < t.Bottom))
                    {
                        star.Offset = at;
                        // Later stars must avoid this one. Both claims include their border of 4,
                        // so two stars end up at least 8 apart, while a star and a widget may be
                        // only 4 apart.
                        taken.Add(r);
                        placed = true;
                    }
                }
                star.Owner.SetActive(placed);
            }
        }

        /// <summary>The rectangles of everything drawn on the page but the background and the stars themselves.</summary>
        private void Collect(SceneObject o, List<UiRect> into)
        {
            // Skips the star field, or the stars' provisional places would block the search, and
            // whatever is hidden.
            if (o == Owner || !o.ActiveInHierarchy)
            {
                return;
            }
            // The background is recognised by its name. If it were renamed, its rectangle would
            // cover the page and leave no star a free spot.
            if (o != Content && o.Name != "Background" && o.GetComponent<UiGraphic>() is { } g && g.Box.Rect.Width > 0)
            {
                if (g is UiLabel l)
                {
                    // A label's own box may be wider than its text; the text is what must stay clear.
                    var b = l.Box.Rect;
                    // The 2 gives the text a little slack, and the box width is the upper limit.
                    // In a box 100 wide at x 0, text 38 wide counts as 40 and starts at 0, 60 or
                    // 30 for start, end or centre.
                    var w = MathF.Min(b.Width, l.ContentWidth + 2);
                    var x = l.Horizontal switch
                    {
                        UiAlign.Start => b.X,
                        UiAlign.End => b.Right - w,
                        _ => b.X + ((b.Width - w) / 2),
                    };
                    into.Add(new UiRect(x, b.Y, w, b.Height));
                }
                else
                {
                    into.Add(g.Box.Rect);
                }
                // Stops at the first graphic on a branch: its children count as lying inside it,
                // so one that stuck out would not be avoided.
                return;
            }
            for (var i = 0; i < o.ChildCount; i++)
            {
                Collect(o.GetChild(i), into);
            }
        }
    }

    /// <summary>Puts the caret into a field when the scene starts, to show the focused look.</summary>
    private sealed class FocusAtStart : Component
    {
        /// <summary>
        /// Waits for the start of the component instead of focusing during Build; without a text
        /// field on the same object it does nothing.
        /// </summary>
        protected override void OnStarted() => GetComponent<UiTextField>()?.Focus();
    }
}
