using Content.Templates;
using Engine;

namespace Content;

/// <summary>The level manager's dictionary: every key a level file may name, and its template.</summary>
public static class LevelTemplates
{
    public static Dictionary<string, ObjectTemplate> Create() => new()
    {
        ["Road"] = PickupTemplates.Road,
        ["Dollar"] = PickupTemplates.Dollar,
        ["EndContainer"] = PickupTemplates.EndContainer,
        ["EraFinish"] = PickupTemplates.EraFinish,
    };
}
