// Every static the game changes during play goes back to its program-start value through the one reset.
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text;
using Doroga.Core;
using Doroga.Tests.Run;
using Xunit;

namespace Doroga.Tests.Architecture;

public class StaticStateTests
{
    /// <summary>Statics that are not game state: content made once per process and kept for every scene.</summary>
    static readonly HashSet<string> ProgramWide = new(StringComparer.Ordinal) { "Doroga.GameScene.Content" };

    static readonly Assembly Game = typeof(GameScene).Assembly;

    [Fact]
    public void EveryMutableStaticIsPutBackByTheReset()
    {
        // Program-start values: a fresh copy of the game's assembly that nothing has run in yet.
        var fresh = new AssemblyLoadContext("fresh", isCollectible: true);
        try
        {
            var pristine = Snapshot(fresh.LoadFromAssemblyPath(Game.Location));

            // Change everything play changes: a run with hits, a wreck and the end screen; then every assignable
            // static (and every element of the game's own tables of plain values) by hand.
            var run = new RunGame(walls: true);
            run.Driving(600);
            run.Input.LeftHeld = true;
            run.StepUntil(() => BasicModule.isprCar == 0, 20000);
            run.Steps(300);
            Disturb(Game);

            GameStatics.ResetAll();
            var after = Snapshot(Game);

            var wrong = new List<string>();
            foreach (var (field, value) in pristine)
                if (!after.TryGetValue(field, out var now) || now != value) wrong.Add($"{field}: {value} at start, {now} after the reset");
            Assert.True(wrong.Count == 0, "not put back by GameStatics.ResetAll:\n" + string.Join("\n", wrong));
        }
        finally
        {
            fresh.Unload();
        }
    }

    [Fact]
    public void TheCheckSeesAStaticThatIsNotReset()
    {
        // The snapshot must tell a changed value, a changed array element and a changed nested field apart.
        var before = Snapshot(Game);
        var slot = BasicModule.Slot(2, 3);
        var old = slot.speedCar;
        try
        {
            slot.speedCar = old + 11;
            Assert.NotEqual(before["Doroga.Core.BasicModule._slots"], Snapshot(Game)["Doroga.Core.BasicModule._slots"]);
        }
        finally
        {
            slot.speedCar = old;
        }
    }

    static IEnumerable<FieldInfo> MutableStatics(Assembly asm)
    {
        foreach (var t in asm.GetTypes())
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.ContainsGenericParameters) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                if (ProgramWide.Contains(t.FullName + "." + f.Name)) continue;
                // A read-only field of a plain value can never change; anything else can (its contents, or itself).
                if (f.IsInitOnly && (f.FieldType.IsPrimitive || f.FieldType == typeof(string) || f.FieldType.IsEnum)) continue;
                yield return f;
            }
        }
    }

    static Dictionary<string, string> Snapshot(Assembly asm)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in MutableStatics(asm))
        {
            RuntimeHelpers.RunClassConstructor(f.DeclaringType!.TypeHandle);
            var sb = new StringBuilder();
            Describe(f.GetValue(null), sb, 0);
            d[f.DeclaringType.FullName + "." + f.Name] = sb.ToString();
        }
        return d;
    }

    /// <summary>A value as text: plain values as they are, arrays element by element, the game's own objects field by
    /// field; objects of the engine or the framework only by their type (they are made with each scene).</summary>
    static void Describe(object? v, StringBuilder sb, int depth)
    {
        switch (v)
        {
            case null: sb.Append("null"); return;
            case string s: sb.Append('"').Append(s).Append('"'); return;
            case float x: sb.Append(x.ToString("R", System.Globalization.CultureInfo.InvariantCulture)); return;
            case double x: sb.Append(x.ToString("R", System.Globalization.CultureInfo.InvariantCulture)); return;
            case Delegate: sb.Append("delegate"); return;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) { sb.Append(v); return; }
        if (depth > 4) { sb.Append('…'); return; }
        if (v is Array a)
        {
            sb.Append('[');
            foreach (var e in a) { Describe(e, sb, depth + 1); sb.Append(','); }
            sb.Append(']');
            return;
        }
        if (!IsGameType(t)) { sb.Append('<').Append(t.Name).Append('>'); return; }
        sb.Append('{');
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            sb.Append(f.Name).Append('=');
            Describe(f.GetValue(v), sb, depth + 1);
            sb.Append(';');
        }
        sb.Append('}');
    }

    static bool IsGameType(Type t) => t.Assembly.GetName().Name == Game.GetName().Name
        || (t.IsValueType && t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true && t.IsGenericType);

    /// <summary>Changes every assignable static and every element of the game's static arrays of plain values.</summary>
    static void Disturb(Assembly asm)
    {
        foreach (var f in MutableStatics(asm))
        {
            if (!f.IsInitOnly)
            {
                var changed = Other(f.FieldType, f.GetValue(null));
                if (changed != null) f.SetValue(null, changed);
            }
            else if (f.GetValue(null) is Array a && (a.GetType().GetElementType()!.IsPrimitive) && f.IsPublic)
            {
                for (var i = 0; i < a.Length; i++) a.SetValue(Other(a.GetType().GetElementType()!, a.GetValue(i)), i);
            }
        }
    }

    static object? Other(Type t, object? v) => v switch
    {
        bool b => !b,
        int i => i + 7,
        float x => x + 7.5f,
        double x => x + 7.5,
        long x => x + 7,
        string s => s + "?",
        _ when t == typeof(string) => "?",
        _ => null,
    };
}
