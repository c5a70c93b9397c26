using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Marlowen.Game.Tests.architecture;

/// <summary>
/// Holds the game project's house as built: its namespaces are layers that only name the ones below them, and no
/// static field outside the session keeps state that a second game in the process would share.
/// </summary>
public sealed class LayeringTests
{
    // Lowest first. The root namespace is the composition: it registers every scene and may name anything.
    private static readonly string[] Layers =
    [
        "Marlowen.Game.Model",
        "Marlowen.Game.Presentation",
        "Marlowen.Game.Play",
        "Marlowen.Game.Online",
        "Marlowen.Game.Screens",
        "Marlowen.Game.Design",
        "Marlowen.Game",
    ];

    private static readonly Lazy<ModuleDefinition> Game = new(() =>
        ModuleDefinition.ReadModule(typeof(GameSession).Assembly.Location, new ReaderParameters { ReadSymbols = false }));

    [Fact]
    public void EveryTypeIsInALayerAndNamesNoLayerAboveItsOwn()
    {
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in Game.Value.Types.Where(t => t.Namespace.Length > 0))
        {
            var own = Array.IndexOf(Layers, type.Namespace);
            if (own < 0)
            {
                problems.Add($"{type.FullName} is in {type.Namespace}, which is not a layer");
                continue;
            }
            foreach (var (named, where) in References(type))
            {
                var theirs = Array.IndexOf(Layers, Outermost(named).Namespace);
                if (theirs > own)
                {
                    problems.Add($"{Outermost(named).Namespace} <- {type.Namespace}: {where} names {named.FullName}");
                }
            }
        }
        Assert.True(problems.Count == 0, "references that point up:\n" + string.Join("\n", problems));
    }

    // What is the process's by nature, with the reason.
    private static readonly Dictionary<string, string> ProcessWide = new(StringComparer.Ordinal)
    {
        ["Marlowen.Game.Model.StartupTrace.Figures"] = "times the start of this process",
        ["Marlowen.Game.Online.OpenBackends.ByPath"] = "one open database per file in the process, shared by the games on it",
    };

    [Fact]
    public void NoStaticFieldOutsideTheSessionHoldsState()
    {
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in AllTypes(Game.Value))
        {
            // The session's own bookkeeping, and the compiler's caches of lambdas and method groups.
            if (Outermost(type).FullName == typeof(GameSession).FullName || type.Name.StartsWith('<'))
            {
                continue;
            }
            foreach (var field in type.Fields.Where(f => f.IsStatic && !f.IsLiteral && !ProcessWide.ContainsKey($"{f.DeclaringType.FullName}.{f.Name}")))
            {
                if (!field.IsInitOnly)
                {
                    problems.Add($"{type.FullName}.{field.Name} can be written");
                }
                else if (MutableCollections.Contains(ElementName(field.FieldType)))
                {
                    problems.Add($"{type.FullName}.{field.Name} is a {ElementName(field.FieldType)} every game shares");
                }
            }
        }
        Assert.True(problems.Count == 0, "static state outside the session:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void TheReaderSeesWhatCodeAloneNames()
    {
        // The check is only as good as what it reads: a call inside a method body, and a lambda's body, count.
        var version = Game.Value.Types.Single(t => t.FullName == typeof(GameVersion).FullName);
        Assert.Contains(References(version), r => r.Named.FullName == typeof(GameSession).FullName && r.Where.EndsWith(".get_Text", StringComparison.Ordinal));
        var menu = Game.Value.Types.Single(t => t.FullName == typeof(MainScene).FullName);
        Assert.Contains(References(menu), r => r.Named.FullName == typeof(GameSceneAttribute).FullName);
        var player = Game.Value.Types.Single(t => t.FullName == typeof(PlayerController).FullName);
        Assert.Contains(References(player), r => r.Named.FullName == typeof(RunState).FullName && r.Where.EndsWith(".LateTick", StringComparison.Ordinal));
    }

    private static readonly HashSet<string> MutableCollections =
    [
        "System.Collections.Generic.List`1", "System.Collections.Generic.Dictionary`2", "System.Collections.Generic.HashSet`1",
        "System.Collections.Generic.Queue`1", "System.Collections.Generic.Stack`1",
        "System.Collections.Concurrent.ConcurrentDictionary`2", "System.Collections.Concurrent.ConcurrentQueue`1",
        "System.Runtime.CompilerServices.ConditionalWeakTable`2",
    ];

    private static string ElementName(TypeReference t) => t is GenericInstanceType g ? g.ElementType.FullName : t.FullName;

    private static IEnumerable<TypeDefinition> AllTypes(ModuleDefinition module)
    {
        var stack = new Stack<TypeDefinition>(module.Types);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            foreach (var n in t.NestedTypes)
            {
                stack.Push(n);
            }
        }
    }

    private static TypeReference Outermost(TypeReference t)
    {
        while (t.DeclaringType is { } outer)
        {
            t = outer;
        }
        return t;
    }

    /// <summary>The game's own types that <paramref name="type"/> (with its nested types) names anywhere: signatures, attributes and code.</summary>
    private static List<(TypeReference Named, string Where)> References(TypeDefinition type)
    {
        var found = new List<(TypeReference, string)>();
        void Add(TypeReference? t, string where)
        {
            switch (t)
            {
                case null:
                    return;
                case GenericInstanceType g:
                    Add(g.ElementType, where);
                    foreach (var a in g.GenericArguments)
                    {
                        Add(a, where);
                    }
                    return;
                case TypeSpecification wrapped:
                    Add(wrapped.ElementType, where);
                    return;
                case GenericParameter:
                    return;
            }
            if (t.Scope == Game.Value || t.Module == Game.Value && t.Scope is ModuleDefinition)
            {
                found.Add((t, where));
            }
        }
        void Attributes(ICustomAttributeProvider p, string where)
        {
            foreach (var a in p.CustomAttributes)
            {
                Add(a.AttributeType, where);
            }
        }
        foreach (var t in AllTypes(type.Module).Where(t => Outermost(t) == type))
        {
            Add(t.BaseType, t.FullName);
            foreach (var i in t.Interfaces)
            {
                Add(i.InterfaceType, t.FullName);
            }
            Attributes(t, t.FullName);
            foreach (var f in t.Fields)
            {
                Add(f.FieldType, $"{t.FullName}.{f.Name}");
                Attributes(f, $"{t.FullName}.{f.Name}");
            }
            foreach (var p in t.Properties)
            {
                Add(p.PropertyType, $"{t.FullName}.{p.Name}");
            }
            foreach (var e in t.Events)
            {
                Add(e.EventType, $"{t.FullName}.{e.Name}");
            }
            foreach (var m in t.Methods)
            {
                var where = $"{t.FullName}.{m.Name}";
                Add(m.ReturnType, where);
                Attributes(m, where);
                foreach (var p in m.Parameters)
                {
                    Add(p.ParameterType, where);
                }
                if (!m.HasBody)
                {
                    continue;
                }
                foreach (var v in m.Body.Variables)
                {
                    Add(v.VariableType, where);
                }
                foreach (var ins in m.Body.Instructions)
                {
                    switch (ins.Operand)
                    {
                        case TypeReference tr:
                            Add(tr, where);
                            break;
                        case MethodReference mr:
                            Add(mr.DeclaringType, where);
                            Add(mr.ReturnType, where);
                            if (mr is GenericInstanceMethod gm)
                            {
                                foreach (var a in gm.GenericArguments)
                                {
                                    Add(a, where);
                                }
                            }
                            break;
                        case FieldReference fr:
                            Add(fr.DeclaringType, where);
                            Add(fr.FieldType, where);
                            break;
                    }
                }
                foreach (var h in m.Body.ExceptionHandlers.Where(h => h.HandlerType == ExceptionHandlerType.Catch))
                {
                    Add(h.CatchType, where);
                }
            }
        }
        return found;
    }
}
