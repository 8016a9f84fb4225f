using System.Reflection;

namespace Chalkrun.Game.Storage;

/// <summary>A build-time setting compiled into the game (from an MSBuild property of the same name).</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class BuildSettingAttribute(string name, string value) : Attribute
{
    public string Name { get; } = name;
    public string Value { get; } = value;

    /// <summary>The value of a build-time setting; the empty text when the build set none.</summary>
    public static string Get(string name) =>
        typeof(BuildSettingAttribute).Assembly.GetCustomAttributes<BuildSettingAttribute>()
            .FirstOrDefault(a => a.Name == name)?.Value ?? "";
}
