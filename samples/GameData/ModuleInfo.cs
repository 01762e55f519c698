using System.Reflection;

namespace GameData;

/// <summary>How the game names its code modules on screen.</summary>
public static class ModuleInfo
{
    public static string Describe(Assembly module)
    {
        ArgumentNullException.ThrowIfNull(module);
        var name = module.GetName();
        return $"{name.Name} {name.Version?.ToString(3) ?? "0.0.0"}";
    }
}
