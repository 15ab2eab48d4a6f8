using System.Reflection;

namespace Gatefall.TestKit;

/// <summary>
/// Cases are named as sentences with underscores (<c>A_win_never_moves_the_saved_level_back</c>),
/// so a failing run reads as a list of broken promises; each test project checks its own.
/// </summary>
public static class TestNames
{
    /// <summary>Cases (methods with a fact or theory attribute) whose name is one run of words.</summary>
    public static List<string> NotSentences(Assembly tests) =>
        [.. from type in tests.GetTypes()
            from method in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            where IsCase(method) && !method.Name.Contains('_', StringComparison.Ordinal)
            select $"{type.Name}.{method.Name}"];

    // Known by name, so the kit needs no test framework of its own; custom facts derive from it.
    private static bool IsCase(MethodInfo method) =>
        method.GetCustomAttributes(inherit: true).Any(a =>
        {
            for (var t = a.GetType(); t is not null; t = t.BaseType)
            {
                if (t.FullName == "Xunit.FactAttribute")
                {
                    return true;
                }
            }

            return false;
        });
}
