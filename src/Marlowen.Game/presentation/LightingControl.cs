using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;

namespace Marlowen.Game.Presentation;

/// <summary>The one-time display and lighting set-up: frame rate, screen kept awake, light textures and shading keywords.</summary>
public sealed class LightingControl : Component
{
    public const int TargetFrameRate = 30;

    public SceneObject? mainSceneLight;

    public List<Material?> modifiedMaterials = [];

    public Material? LitMat;

    public Material? AmbientMat;

    public Material? EdgeLitMat;

    public Material? SkyboxMat;

    public TextureData? LitProbe;

    public TextureData? AmbientProbe;

    public TextureData? EdgeLitProbe;

    public TextureData? SkyBoxMap;

    public bool AdvancedFog = true;

    /// <summary>Read by name by the components that draw shadows; kept per game.</summary>
    public static bool EnableShadows
    {
        get => GameSession.Current.Shared<Switches>().Shadows;
        set => GameSession.Current.Shared<Switches>().Shadows = value;
    }

    public static bool EnableAdvancedAmbient
    {
        get => GameSession.Current.Shared<Switches>().AdvancedAmbient;
        set => GameSession.Current.Shared<Switches>().AdvancedAmbient = value;
    }

    /// <summary>Phones and tablets; the desktop never is one.</summary>
    public static bool IsMobilePlatform => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    protected override void OnStarted()
    {
        var display = DisplaySettings.Of(Runtime);
        display.KeepAwake = true;
        display.TargetFrameRate = TargetFrameRate;
        UpdateLighting();
    }

    public void UpdateLighting()
    {
        // The phone-only tuning (shadow bias, half resolution on tall screens, one shadow cascade) has nothing to
        // act on in this renderer, which draws no shadow maps and letterboxes at the window's own size.
        if (LitMat is not null)
        {
            LitMat.Texture = LitProbe;
        }
        if (AmbientMat is not null)
        {
            AmbientMat.Texture = AmbientProbe;
        }
        if (EdgeLitMat is not null)
        {
            EdgeLitMat.Texture = EdgeLitProbe;
        }
        SkyboxMat?.SetTexture("_Tex", SkyBoxMap);

        SetKeyword("SHADOW_ON", EnableShadows);
        mainSceneLight?.SetActive(EnableShadows);
        SetKeyword("ADVAMBIENT_ON", EnableAdvancedAmbient);
        SetKeyword("ADVFOG_ON", AdvancedFog);
        SetKeyword("ADVFOG_OFF", !AdvancedFog);
    }

    private void SetKeyword(string keyword, bool on)
    {
        foreach (var m in modifiedMaterials)
        {
            if (m is null)
            {
                continue;
            }
            if (on)
            {
                m.EnableKeyword(keyword);
            }
            else
            {
                m.DisableKeyword(keyword);
            }
        }
    }

    private sealed class Switches
    {
        public bool Shadows = true;
        public bool AdvancedAmbient = true;
    }
}
