/*
 * Keeps at most one shield model on show: EnableShield hides the listed models, then activates the
 * first one named like the selected type.
 */
using Marlowen.Engine;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>The shop's shield preview: shows the model whose name is the selected shield's.</summary>
public sealed class MainShieldScript : Component
{
    public List<SceneObject?> shieldList = [];

    public void EnableShield(MetaData.TypeItem Type)
    {
        foreach (var s in shieldList)
        {
            s?.SetActive(false);
        }
        var name = MetaData.NameOf(Type);
        if (name is null)
        {
            // A type without a name leaves them all hidden.
            return;
        }
        foreach (var s in shieldList)
        {
            // Letter case is ignored and empty slots are skipped.
            if (s is not null && string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                s.SetActive(true);
                return;
            }
        }
    }
}
