using Marlowen.Engine;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Marlowen.Game.Tests.architecture;

/// <summary>
/// A run must play the same on every x64 and arm64 machine, so the code it runs calls no maths whose bits depend on
/// the machine: the C library's trigonometry and exponentials, System.Numerics' fused lerps and matrix products, the
/// estimates, and paths chosen by instruction set. <see cref="PortableMath"/> has what the run needs instead.
/// </summary>
public sealed class SameBitsTests
{
    // What only draws, sounds or drives a test host, never what a run computes; with the reason.
    private static readonly Dictionary<string, string> Outside = new(StringComparer.Ordinal)
    {
        ["Marlowen.Engine.Audio"] = "sound synthesis and mixing",
        ["Marlowen.Engine.Rendering.ParticleEmitter"] = "particles are drawn, never touched",
        ["Marlowen.Engine.UI.UiSprites"] = "pictures made for the menus",
        ["Marlowen.Engine.UI.UiScrollView"] = "menu lists, not shown during a run",
        ["Marlowen.Engine.UI.UiDriver"] = "a test's hand on the menus, before anything is recorded",
        ["Marlowen.Engine.Hosting.HeadlessHost"] = "a test's pointer, before it is recorded",
        ["Marlowen.Engine.PointerDrive"] = "a stick's or a key's drag, made into the pointer before the recorder takes it; a replay plays the recorded pointer",
        ["Marlowen.Game.Screens"] = "menus, shop and pictures around the run",
        ["Marlowen.Game.Online"] = "sounds, the ad overlay and the backend's back-off",
        ["Marlowen.Game.Design"] = "the course editor",
        ["Marlowen.Game.Model.ItemPictures"] = "the shop's item pictures",
    };

    private static readonly string[] LibraryFunctions =
    [
        "Sin", "Cos", "Tan", "SinCos", "Asin", "Acos", "Atan", "Atan2", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
        "Exp", "Exp2", "Exp10", "Log", "Log2", "Log10", "Pow", "Cbrt", "Hypot", "RootN", "SinPi", "CosPi", "TanPi",
        "Lerp", "MultiplyAddEstimate", "ReciprocalEstimate", "ReciprocalSqrtEstimate",
    ];

    // The matrix members that are plain stores and copies; every other one rounds by processor or by instruction set.
    private static readonly string[] PlainMatrix =
    [
        ".ctor", "get_Identity", "get_Translation", "set_Translation", "get_Item", "set_Item", "get_X", "get_Y", "get_Z", "get_W",
        "set_X", "set_Y", "set_Z", "set_W", "CreateScale", "CreateTranslation", "CreateFromQuaternion", "op_Equality",
        "op_Inequality", "Equals", "GetHashCode", "ToString", "get_IsIdentity",
    ];

    private static string? Hazard(MethodReference m)
    {
        var type = m.DeclaringType.FullName;
        var name = m.Name;
        if (name.Contains("Estimate", StringComparison.Ordinal) || name is "get_IsHardwareAccelerated" or "get_IsSupported")
        {
            return "rounds or branches by instruction set";
        }
        switch (type)
        {
            case "System.MathF" or "System.Math" or "System.Single" or "System.Double" when LibraryFunctions.Contains(name):
                return "comes from each system's C library (or fuses where FMA exists)";
            // By a quaternion a transform is products and plain sums (its multiply-adds are by +1 and -1, exact either way).
            case "System.Numerics.Vector2" or "System.Numerics.Vector3" or "System.Numerics.Vector4"
                when LibraryFunctions.Contains(name) || name is "TransformNormal" or "Reflect"
                    || (name == "Transform" && m.Parameters.Any(p => p.ParameterType.Name.StartsWith("Matrix", StringComparison.Ordinal))):
                return "fuses multiply-adds where FMA exists";
            case "System.Numerics.Quaternion" when name is "Slerp" or "Lerp" or "CreateFromAxisAngle" or "CreateFromYawPitchRoll":
                return "uses the C library's trigonometry or fuses where FMA exists";
            case "System.Numerics.Matrix4x4" or "System.Numerics.Matrix3x2" when !PlainMatrix.Contains(name):
                return "fuses multiply-adds where FMA exists, or inverts by another method on each instruction set";
            case "System.Numerics.Vector`1" or "System.Numerics.Vector":
                return "is as wide as the processor's vectors, so sums come out in another order";
        }
        if (type.StartsWith("System.Runtime.Intrinsics.", StringComparison.Ordinal) && LibraryFunctions.Contains(name))
        {
            return "takes another route by instruction set";
        }
        return null;
    }

    private static bool IsOutside(TypeDefinition type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (Outside.ContainsKey(t.FullName) || Outside.ContainsKey(t.Namespace))
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void TheRunCallsNoMathsWhoseBitsDependOnTheMachine()
    {
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var assembly in new[] { typeof(PortableMath).Assembly, typeof(GameSession).Assembly })
        {
            var module = ModuleDefinition.ReadModule(assembly.Location, new ReaderParameters { ReadSymbols = false });
            foreach (var type in module.GetTypes().Where(t => !IsOutside(t) && t.FullName != typeof(PortableMath).FullName))
            {
                foreach (var method in type.Methods.Where(m => m.HasBody))
                {
                    foreach (var i in method.Body.Instructions)
                    {
                        if (i.OpCode.FlowControl == FlowControl.Call && i.Operand is MethodReference called && Hazard(called) is { } why)
                        {
                            problems.Add($"{type.FullName}.{method.Name} calls {called.DeclaringType.Name}.{called.Name}, which {why}");
                        }
                    }
                }
            }
        }
        Assert.True(problems.Count == 0, "use PortableMath instead:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void TheListOfWhatIsOutsideTheRunNamesWhatExists()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assembly in new[] { typeof(PortableMath).Assembly, typeof(GameSession).Assembly })
        {
            foreach (var t in assembly.GetTypes())
            {
                names.Add(t.FullName!);
                names.Add(t.Namespace ?? "");
            }
        }
        var unknown = Outside.Keys.Where(k => !names.Contains(k)).ToList();
        Assert.True(unknown.Count == 0, "no such type or namespace: " + string.Join(", ", unknown));
    }
}
