using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using OutsideWorld;
using Platform.FrameLoop;

namespace Reliability.Tests.Isolation;

/// <summary>
/// Nothing in the engine, its outside world, the SDK or the game keeps mutable state in a static
/// field: what an engine holds lives on that engine, so a second engine in the process (a test
/// beside another, a tool replaying many levels) starts afresh and never sees the first one's.
/// </summary>
public class StaticStateTests
{
    private static readonly Assembly[] Checked =
    [
        typeof(Engine).Assembly,
        typeof(DesktopWorld).Assembly,
        typeof(Nubo.NUBOManager).Assembly,
        typeof(BallGame.GameAssets).Assembly,
    ];

    /// <summary>The static fields that may hold something that changes, each with the reason it is shared.</summary>
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["Platform.FrameLoop.Engine.s_current"] =
            "the ambient engine: an AsyncLocal, so each flow of execution sees only the engine it made current",
        ["Platform.Scenes.HierarchyVersion._current"] =
            "a change stamp that only ever rises; engines sharing it at most count a tag again",
        ["Platform.Behaviours.BehaviourHookScan.ByType"] =
            "a cache of which methods a behaviour type overrides: a pure function of the type",
    };

    public static TheoryData<string> Assemblies => [.. Checked.Select(a => a.GetName().Name!)];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void NoStaticFieldHoldsMutableState_BeyondTheAllowList(string assembly)
    {
        var found = MutableStatics(Checked.Single(a => a.GetName().Name == assembly))
            .Where(f => !Allowed.ContainsKey(f.Name))
            .Select(f => f.Name + ": " + f.Why)
            .ToList();

        Assert.True(found.Count == 0, "static fields with state an engine should own:\n" + string.Join("\n", found));
    }

    [Fact]
    public void EveryAllowedField_StillExists_AndStillNeedsItsPlace()
    {
        var all = Checked.SelectMany(MutableStatics).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);

        Assert.All(Allowed.Keys, name => Assert.Contains(name, all));
    }

    /// <summary>The scan itself: it must see the kinds of static state a change could bring back.</summary>
    [Fact]
    public void TheScan_FindsEachKindOfMutableStaticState()
    {
        var names = MutableStatics(typeof(StaticStateTests).Assembly)
            .Where(f => f.Name.StartsWith(typeof(Specimens).FullName! + ".", StringComparison.Ordinal))
            .Select(f => f.Name[(typeof(Specimens).FullName!.Length + 1)..])
            .Order(StringComparer.Ordinal)
            .ToArray();

        Assert.Equal(
            ["<Property>k__BackingField", "Array", "Changed", "Counter", "List", "Mutable", "PerThread", "Table", "WrappedList"],
            names);
    }

#pragma warning disable CS0067, CS0169, CS0414, CS0649 // the specimens are only ever looked at
    private static class Specimens
    {
        private static int Counter;
        [ThreadStatic] private static int PerThread;
        private static readonly int[] Array = [1];
        private static readonly List<int> List = [];
        private static readonly IReadOnlyList<int> WrappedList = new List<int>();
        private static readonly ConditionalWeakTable<object, object> Table = new();
        private static readonly Holder Mutable = new();
        private static event Action? Changed;
        public static int Property { get; set; }

        // Not state: constants, immutable values, immutable collections, stateless objects.
        private const int Constant = 1;
        private static readonly string Text = "a";
        private static readonly IReadOnlyList<int> Fixed = [1, 2];
        private static readonly System.Collections.Immutable.ImmutableArray<int> Immutable = [1];
        private static readonly Stateless Instance = new();
        private static readonly object Gate = new();
    }

    private sealed class Holder
    {
        public int Value;
    }

    private sealed class Stateless
    {
        public readonly int Value = 1;
    }
#pragma warning restore CS0067, CS0169, CS0414, CS0649

    private readonly record struct Finding(string Name, string Why);

    private static IEnumerable<Finding> MutableStatics(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            // Lambda caches and closures the compiler makes, and the regular expressions a
            // generator writes, are not state of the program.
            if (IsMadeByTools(type)) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral) continue;
                string name = type.FullName + "." + field.Name;
                if (!field.IsInitOnly)
                {
                    yield return new Finding(name, "can be assigned (" + field.FieldType.Name + ")");
                    continue;
                }
                if (Mutability(field) is { } why) yield return new Finding(name, why);
            }
        }
    }

    private static bool IsMadeByTools(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) || t.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute), inherit: false))
                return true;
        return false;
    }

    /// <summary>Why what a read-only field holds can still change; absent when it cannot.</summary>
    private static string? Mutability(FieldInfo field)
    {
        // A generic type's fields have no values to look at; the declared type must do.
        object? value = field.DeclaringType!.ContainsGenericParameters ? null : field.GetValue(null);
        var type = value?.GetType() ?? field.FieldType;
        // A value in a read-only field is a copy whenever it is read: it cannot be changed there.
        if (type.IsValueType && !IsChangeableCollection(type, value)) return null;
        if (IsHolder(type) || IsChangeableCollection(type, value)) return "holds a changeable " + type.Name;
        if (type.IsClass && type != typeof(string) && HasAssignableFields(type) is { } member) return "its " + type.Name + " has the assignable " + member;
        return null;
    }

    // The holders whose whole point is to change.
    private static bool IsHolder(Type type) =>
        type == typeof(StringBuilder)
        || type.IsGenericType && type.GetGenericTypeDefinition() is var g
            && (g == typeof(AsyncLocal<>) || g == typeof(ThreadLocal<>) || g == typeof(ConditionalWeakTable<,>) || g == typeof(StrongBox<>));

    // Arrays and collections that take changes (a collection says whether it does).
    private static bool IsChangeableCollection(Type type, object? value)
    {
        if (type.IsArray) return true;
        if (value is IList list) return !list.IsReadOnly;
        if (value is IDictionary dictionary) return !dictionary.IsReadOnly;
        var collection = type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
        if (collection is not null)
            return value is null || !(bool)collection.GetProperty(nameof(ICollection<int>.IsReadOnly))!.GetValue(value)!;
        return typeof(ICollection).IsAssignableFrom(type);
    }

    // A class of this program whose instances have fields that can be assigned.
    private static string? HasAssignableFields(Type type)
    {
        for (var t = type; t is not null && (Checked.Contains(t.Assembly) || t.Assembly == typeof(StaticStateTests).Assembly); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly) return f.Name;
        return null;
    }
}
