using System.Reflection;
using System.Runtime.CompilerServices;

namespace Fivefold.Game.Tests.Foundation;

public sealed class ClassWideTests
{
    // Collections held class-wide that stay from loop to loop on purpose.
    private static readonly HashSet<string> Kept =
    [
        // The registry itself.
        "ClassWide.Values", "ClassWide.Listeners",
        // Decoded shipped content and the builders of its scenes: the same packs in every loop.
        "ContentAssets.clips", "ContentAssets.models", "ContentAssets.sprites", "ContentScenes.builders",
        // Fixed tables.
        "SheetRowParser.damageKeys", "SheetRowParser.effectKeys", "SheetRowParser.levelKeys",
        "SkillTemplates.Builders", "SkillTemplates.MoreBuilders", "CombatMedicSkill.allowCastToHeroId",
        // A scratch list emptied before each use.
        "OstraHelper.hits",
    ];

    /// <summary>
    /// A class's values can only change after its static constructor ran, and that is where it
    /// registers how to forget them: once its constructor has run, a class with a changeable
    /// class-wide value (an assignable field, or a collection that fills) that registered nothing
    /// would carry that value into the next loop.
    /// </summary>
    [Fact]
    public void Every_class_that_holds_a_changeable_value_class_wide_registers_how_to_forget_it()
    {
        var missing = new List<string>();
        foreach (var (type, fields) in ClassesHoldingValues(typeof(ClassWide).Assembly))
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            if (!ClassWide.Covers(type))
            {
                missing.Add(type + ": " + string.Join(", ", fields));
            }
        }
        Assert.True(missing.Count == 0, "registers nothing:\n" + string.Join("\n", missing));
    }

    private static IEnumerable<(Type Type, string[] Fields)> ClassesHoldingValues(Assembly assembly)
    {
        var types = new HashSet<Type>();
        foreach (var type in assembly.GetTypes().Where(t => !IsCompilerMade(t)))
        {
            // A generic base holds one set of values per class built from it.
            for (var t = type; t is not null && t.Assembly == assembly; t = t.BaseType)
            {
                if (!t.ContainsGenericParameters)
                {
                    types.Add(t);
                }
            }
        }
        foreach (var type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var fields = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && (!f.IsInitOnly || IsCollection(f.FieldType)) && !Kept.Contains(type.Name + "." + f.Name))
                .Select(f => f.Name)
                .ToArray();
            if (fields.Length > 0)
            {
                yield return (type, fields);
            }
        }
    }

    // A read-only field still holds a collection whose contents change.
    private static bool IsCollection(Type type) =>
        !type.IsArray && (typeof(System.Collections.ICollection).IsAssignableFrom(type)
            || type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)));

    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            {
                return true;
            }
        }
        return false;
    }
}
