using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Model;

/// <summary>
/// The player's reduced-motion preference, kept in the secure store under "ReducedMotion" and off until set. Whatever
/// moves the picture for effect (the camera's shake on heavy hits) asks here, and only here.
/// </summary>
public static class MotionSetting
{
    public static bool ReducedMotion
    {
        get => ScurityCore.Store is not null && GameManager.Scurity.ChickingWithfalseValue(FilesSetting.ReducedMotion);
        set
        {
            if (value)
            {
                GameManager.Scurity.EnableChicking(FilesSetting.ReducedMotion);
            }
            else
            {
                GameManager.Scurity.DisableChicking(FilesSetting.ReducedMotion);
            }
        }
    }
}
