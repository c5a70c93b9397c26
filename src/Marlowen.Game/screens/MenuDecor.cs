using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;
using Marlowen.Game.Play;
using Marlowen.Game.Presentation;

namespace Marlowen.Game.Screens;

/// <summary>
/// The small loops that keep the menus and dialogs alive: a twinkling sky over the title with borders that breathe
/// beside it, the Play button's pulse and shine, the name button's pulse while the name is a guest's, twinkling stars
/// on the dialogs and the start-up logos filling in and fading.
/// </summary>
public static class MenuDecor
{
    /// <summary>The sky behind the main screen's title: stars that twinkle in turn, two that breathe, and the borders.</summary>
    public static void TitleSky(SceneObject container, UiLabel title)
    {
        var field = UiKit.Element(container, "Stars");
        field.TopBand(0, 96);
        (float X, float Y, float Size)[] places =
        [
            (30, 18, 14), (88, 62, 10), (150, 14, 12), (392, 20, 11), (446, 64, 13), (506, 28, 12),
            (60, 40, 9), (476, 12, 9), (120, 80, 8), (420, 84, 9), (20, 74, 10), (518, 76, 8),
        ];
        foreach (var (x, y, size) in places)
        {
            var star = UiKit.Panel(field.Owner, "Star", new Vector4(0.9f, 0.94f, 1f, 0), 0);
            star.Texture = UiSprites.Star;
            star.HitTarget = false;
            star.Box.Place(Vector2.Zero, new Vector2(x, y), new Vector2(size, size));
        }
        var twinkle = field.Owner.AddComponent<AllStarsScript>();
        twinkle.Container = field.Owner;
        twinkle.duration = 1.8f;
        twinkle.Speed = 0.6f;
        foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(14f, 34f), (500f, 44f)])
        {
            var big = UiKit.Panel(container, "BigStar", UiStyle.Rgb(0xFFE7A8, 0.9f), 0);
            big.Texture = UiSprites.Star;
            big.HitTarget = false;
            big.Box.Place(Vector2.Zero, new Vector2(x, y), new Vector2(24, 24));
            var breathe = big.Owner.AddComponent<AnimationStar>();
            breathe.StarSprite = big.Owner;
            breathe.Duration = 0.9f;
        }
        Borders(container, title);
    }

    // Two short bars each side of the title that move apart and back.
    private static void Borders(SceneObject container, UiLabel title)
    {
        UiPicture Bar(string name, float x, float y)
        {
            var bar = UiKit.Panel(container, name, UiStyle.AccentWarm, 3);
            bar.HitTarget = false;
            bar.Box.Place(new Vector2(0.5f, 0), new Vector2(x, y), new Vector2(44, 6));
            return bar;
        }
        var border = title.Owner.AddComponent<AnimationBorder>();
        border.Duration = 1.2f;
        border.Max = 6;
        border.LeftImg1 = Bar("Border L1", -196, 44);
        border.LeftImg2 = Bar("Border L2", -196, 60);
        border.RightImg1 = Bar("Border R1", 196, 44);
        border.RightImg2 = Bar("Border R2", 196, 60);
    }

    /// <summary>The Play button pulses and a shine glides across it now and then.</summary>
    public static void PlayButton(UiButton play)
    {
        var caption = play.Owner.FindChild("Caption")?.GetComponent<UiLabel>();
        var pulse = play.Owner.AddComponent<AnimationScaller>();
        pulse.GOButton = play.Owner;
        pulse.Text = caption;
        pulse.duration = 0.7f;

        UiBox Mark(string name, float x)
        {
            var m = UiKit.Element(play.Owner, name);
            m.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), Vector2.Zero);
            return m;
        }
        var shine = UiKit.Panel(play.Owner, "Shine", new Vector4(1, 1, 1, 0.35f), 4);
        shine.HitTarget = false;
        shine.Box.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 70));
        var glide = shine.Owner.AddComponent<MoveFromToAnimation>();
        glide.StartPos = Mark("Shine from", -130).Owner;
        glide.EndPos = Mark("Shine to", 130).Owner;
        glide.Duration = 2.4f;
        glide.speed = 0.5f;
        glide.isLoop = true;
    }

    /// <summary>The name's Save button pulses while the field still holds a guest name.</summary>
    public static void NameButton(UiButton save, UiTextField field)
    {
        var pulse = save.Owner.AddComponent<AnimationChangeNameScaller>();
        pulse.NameText = field;
        pulse.GOButton = save.Owner;
        pulse.duration = 0.45f;
    }

    /// <summary>Three stars in a dialog's corners that twinkle at their own pace.</summary>
    public static void DialogStars(SceneObject card)
    {
        foreach (var (anchor, at) in (ReadOnlySpan<(Vector2, Vector2)>)[(new(0, 0), new(22, 20)), (new(1, 0), new(-40, 28)), (new(1, 0), new(-70, 14))])
        {
            var star = UiKit.Panel(card, "Twinkle", UiStyle.Rgb(0xFFE7A8), 0);
            star.Texture = UiSprites.Star;
            star.HitTarget = false;
            star.Box.Place(anchor, at, new Vector2(18, 18));
            var s = star.Owner.AddComponent<StarsScript>();
            s.StarImage = star;
            s.isRandom = true;
        }
    }

    /// <summary>
    /// The menu's 3D dressing: the camera tracked for the pieces that turn with it, a glow behind the figure that
    /// always faces the camera, and two lamps beside it whose distance from the middle follows the window's shape.
    /// </summary>
    public static void Scenery(Scene scene, SceneObject figure)
    {
        scene.Create("Camera Tracker").AddComponent<CameraLocationTracker>().RuntimeCamTag = "MainCamera";
        // Under the figure, so it hides with it.
        var halo = scene.Create("Halo", figure);
        halo.Position = figure.Position + new Vector3(0, 0.35f, 0.9f);
        Look.Part(halo, "Glow", MeshShape.Quad, Glow, Vector3.Zero, new Vector3(2.6f, 2.6f, 1));
        halo.AddComponent<FaceCamera>();
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var lamp = scene.Create(side < 0 ? "Lamp L" : "Lamp R");
            lamp.Position = new Vector3(side * 1.55f, 0, 0.8f);
            Look.Part(lamp, "Post", MeshShape.Cylinder, Look.Pillar, new Vector3(0, 0.3f, 0), new Vector3(0.12f, 1.8f, 0.12f));
            Look.Part(lamp, "Light", MeshShape.Sphere, Look.Rotor, new Vector3(0, 1.3f, 0), new Vector3(0.3f, 0.3f, 0.3f));
            var fit = lamp.AddComponent<AspectRatioFix>();
            fit.initialAspect = (float)ScreenInfo.ReferenceWidth / ScreenInfo.ReferenceHeight;
        }
    }

    private static readonly Material Glow = new("Menu glow", new Vector4(1f, 0.85f, 0.55f, 0.35f)) { Texture = UiSprites.SoftCircle, Flags = MaterialFlags.Unlit };

    /// <summary>The start-up logos: the maker's fades and closes, the game's fills in and its name lights up.</summary>
    public static void StartupLogos(UiPicture maker, UiPicture game)
    {
        var fade = maker.Owner.AddComponent<LogoFaderScript>();
        fade.Logo = maker;
        fade.DurationTostart = 0.8f;
        fade.Duration = 0.4f;
        fade.full = 0.35f;
        game.Fill = UiFill.Vertical;
        game.FillAmount = 0;
        var title = game.Owner.FindChild("Title")?.GetComponent<UiLabel>();
        title?.Color = UiStyle.Accent;
        var fill = game.Owner.AddComponent<LogoFullScript>();
        fill.Logo = game;
        fill.Texts = title;
        fill.DurationTostart = 0.05f;
        fill.DurationToStartText = 0.5f;
    }
}
