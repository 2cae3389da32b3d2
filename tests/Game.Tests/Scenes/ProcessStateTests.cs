using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace GulpCity.Game.Tests.Scenes;

/// <summary>
/// The game's statics outlive scene loads, so a host starting a new game resets them all: the game's through its one
/// list, the engine's (the joystick's shared values) through the host set-up. These tests find every static field of
/// the game and engine assemblies by reflection (constants and readonly tables aside), dirty it, reset as a host
/// does, and compare with the value a freshly loaded copy of the assembly starts with.
/// </summary>
public class ProcessStateTests
{
    static readonly Assembly Game = typeof(GameSetup).Assembly;
    static readonly Assembly Engine = typeof(GulpCity.Platform.Core.Engine).Assembly;

    /// <summary>Static fields that hold state: not constants, not readonly, not the compiler's own caches.</summary>
    static IEnumerable<FieldInfo> StateFields(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly);

    static string Key(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    /// <summary>What each field holds when the assembly is loaded afresh, read from a copy in its own load context.</summary>
    static Dictionary<string, object?> FreshValues()
    {
        var context = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            var engine = context.LoadFromAssemblyPath(Engine.Location);
            var game = context.LoadFromAssemblyPath(Game.Location);
            return StateFields(engine).Concat(StateFields(game)).ToDictionary(Key, f => Describe(f.GetValue(null)));
        }
        finally { context.Unload(); }
    }

    /// <summary>A value comparable across load contexts: plain values as they are, enums by number, objects by kind.</summary>
    static object? Describe(object? value) => value switch
    {
        null => null,
        Enum e => Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture),
        string or bool or int or long or float or double or short or byte or char => value,
        System.Collections.ICollection c => $"{value.GetType().Name} with {c.Count}",
        _ => "a " + value.GetType().FullName,
    };

    static object? Dirty(FieldInfo f, object? fresh)
    {
        Type t = f.FieldType;
        Type? inner = Nullable.GetUnderlyingType(t);
        if (inner is not null) t = inner;
        if (t == typeof(bool)) return !(fresh as bool? ?? false);
        if (t == typeof(int)) return (fresh as int? ?? 0) + 7;
        if (t == typeof(long)) return (fresh as long? ?? 0) + 7;
        if (t == typeof(float)) return (fresh as float? ?? 0) + 7.5f;
        if (t == typeof(double)) return (fresh as double? ?? 0) + 7.5;
        if (t == typeof(string)) return (fresh as string ?? "") + "dirty";
        if (t.IsEnum) return Enum.ToObject(t, (fresh as long? ?? 0) + 1);
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            var invoke = t.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
            return Expression.Lambda(t, body, parameters).Compile();
        }
        // A set reference is dirty as nothing; an empty one as an object made without running its constructor.
        if (fresh is not null) return null;
        Type? concrete = t.IsAbstract || t.IsInterface ? ConcreteOf(t) : t;
        if (concrete is null || t.IsArray) throw new InvalidOperationException($"No dirty value for {Key(f)} ({t.Name}): extend this test.");
        return RuntimeHelpers.GetUninitializedObject(concrete);
    }

    static Type? ConcreteOf(Type t) =>
        AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic)
            .SelectMany(a => { try { return a.GetTypes(); } catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>().ToArray(); } })
            .FirstOrDefault(x => t.IsAssignableFrom(x) && !x.IsAbstract && !x.IsInterface && !x.ContainsGenericParameters);

    [Fact]
    public void Reset_RestoresEveryStaticFieldOfTheGameAndTheEngine_ToItsFreshValue()
    {
        var fresh = FreshValues();
        var fields = StateFields(Engine).Concat(StateFields(Game)).ToList();
        Assert.NotEmpty(fields);
        Assert.Equal(fresh.Keys.OrderBy(k => k), fields.Select(Key).OrderBy(k => k));

        foreach (var f in fields) f.SetValue(null, Dirty(f, fresh[Key(f)]));
        GulpCity.Platform.Hosting.HostSetup.ResetProcessState(GameSetup.ResetState);

        var notReset = fields.Where(f => !Equals(Describe(f.GetValue(null)), fresh[Key(f)]))
            .Select(f => $"{Key(f)} is {Describe(f.GetValue(null)) ?? "null"}, fresh {fresh[Key(f)] ?? "null"}").ToList();
        Assert.True(notReset.Count == 0, "A new game would inherit these from the last one: " + string.Join("; ", notReset));
    }

    [Fact]
    public void StateFields_FindTheGamesKnownStatics()
    {
        // A guard on the reflection itself: if it found nothing, the test above would prove nothing.
        var names = StateFields(Engine).Concat(StateFields(Game)).Select(Key).ToList();
        Assert.Contains("GulpCity.Platform.Interface.Joystick.HVal", names);
        Assert.Contains("GulpCity.Platform.Interface.Joystick.Vval", names);
        Assert.Contains("GulpCity.Game.Balls.Ball.ballpower", names);
        Assert.Contains("GulpCity.Game.Balls.SimpleAi2.Aiscore2", names);
        Assert.Contains("GulpCity.Game.Match.DataScript.OnThreexCoinsGot", names);
        Assert.Contains("GulpCity.Game.Match.GamePlayScript.isGameComplete", names);
    }
}
