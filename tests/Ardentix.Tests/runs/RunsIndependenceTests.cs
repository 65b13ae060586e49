using System.Reflection;
using System.Text.RegularExpressions;
using Ardentix.Runs;

namespace Ardentix.Tests.Runs;

/// <summary>The run model names no view, shell, command line or window library: they observe it, never the reverse.</summary>
public sealed partial class RunsIndependenceTests
{
    // Namespaces of the app the run model may use (itself, the sensors' readings, the process-wide
    // native calls); every other one is a view, a screen, the shell, the command line, the
    // history, the settings store or the engine.
    private static readonly string[] Allowed = ["Ardentix.Runs", "Ardentix.Telemetry", "Ardentix.Sensors", "Ardentix.Platform"];

    [Fact]
    public void NoTypeOfTheRunModelNamesAViewTheShellTheCommandLineOrTheEngine()
    {
        Type[] types = [.. typeof(Run).Assembly.GetTypes().Where(t => t.Namespace == "Ardentix.Runs")];
        Assert.NotEmpty(types);
        var named = new List<string>();
        foreach (Type type in types)
        {
            foreach (Type used in Used(type))
            {
                if (IsForbidden(used.Namespace))
                {
                    named.Add($"{type.Name} → {used.FullName}");
                }
            }
        }

        Assert.Empty(named);
    }

    [Fact]
    public void NoSourceFileOfTheRunModelNamesThem()
    {
        string folder = Path.Combine(RepositoryRoot(), "src", "Ardentix", "runs");
        var named = new List<string>();
        foreach (string file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(file);
            foreach (Match match in Qualified().Matches(text))
            {
                if (IsForbidden(match.Groups[1].Value))
                {
                    named.Add($"{Path.GetFileName(file)}: {match.Value}");
                }
            }

            if (text.Contains("Raylib", StringComparison.Ordinal))
            {
                named.Add($"{Path.GetFileName(file)}: Raylib");
            }
        }

        Assert.Empty(named);
    }

    private static bool IsForbidden(string? ns) =>
        ns is not null && ns.StartsWith("Ardentix", StringComparison.Ordinal)
        && !Allowed.Any(a => ns == a || ns.StartsWith(a + ".", StringComparison.Ordinal));

    private static IEnumerable<Type> Used(Type type)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.BaseType is not null)
        {
            yield return type.BaseType;
        }

        foreach (Type i in type.GetInterfaces())
        {
            yield return i;
        }

        foreach (FieldInfo field in type.GetFields(All))
        {
            yield return field.FieldType;
        }

        foreach (MethodBase method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (method is MethodInfo info)
            {
                yield return info.ReturnType;
            }

            foreach (ParameterInfo parameter in method.GetParameters())
            {
                yield return parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
            }

            // Locals are what method bodies name beyond their signatures.
            if (method.GetMethodBody() is MethodBody body)
            {
                foreach (LocalVariableInfo local in body.LocalVariables)
                {
                    yield return local.LocalType;
                }
            }
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ardentix.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository's root (Ardentix.slnx) is not above the test's folder.");
    }

    // A namespace of the app in a using directive or a qualified name.
    [GeneratedRegex(@"\b(Ardentix(?:\.[A-Z][A-Za-z]*)+)")]
    private static partial Regex Qualified();
}
