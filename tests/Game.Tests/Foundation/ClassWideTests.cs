using System.Reflection;
using System.Runtime.CompilerServices;

namespace Fivefold.Game.Tests.Foundation;

public sealed class ClassWideTests
{
    /// <summary>
    /// A class's values can only change after its static constructor ran, and that is where it
    /// registers how to forget them: once its constructor has run, a class with a changeable
    /// class-wide value that registered nothing would carry that value into the next loop.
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
                .Where(f => !f.IsLiteral && !f.IsInitOnly)
                .Select(f => f.Name)
                .ToArray();
            if (fields.Length > 0)
            {
                yield return (type, fields);
            }
        }
    }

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
