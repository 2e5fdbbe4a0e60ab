// Every script of the scene says whether it is the rules' (summed by the checksum, kept in the state), the looks'
// (left out of both) or the desk's (kept, not summed): a new script, or one moved to another folder, cannot drop out of the checksum unseen.
using Doroga.Platform;
using Doroga.Replay;
using Doroga;
using Xunit;

namespace Doroga.Tests.Replay;

public class RulesMarkTests
{
    [Fact]
    public void EveryScriptAndEveryClassOfTheRulesStateIsMarkedOneWayOrTheOther()
    {
        var (engine, _, _) = ReplayCheck.Build(new ReplayStart());
        var unmarked = engine.Scene.Objects.SelectMany(o => o.AttachedScripts).Select(s => s.GetType()).Distinct()
            .Where(t => (StateSum.IsRules(t) ? 1 : 0) + (t.IsDefined(typeof(NotStateAttribute), false) ? 1 : 0) + (t.IsDefined(typeof(NotSummedAttribute), false) ? 1 : 0) != 1)
            .Select(t => t.FullName).OrderBy(n => n).ToList();
        Assert.True(unmarked.Count == 0, "scripts marked not once of [Rules], [NotState] and [NotSummed]: " + string.Join(", ", unmarked));
        Assert.All(GameStatics.StateTypes, t => Assert.True(StateSum.IsRules(t), $"{t.Name} keeps the rules' statics and is not marked [Rules]"));
    }
}

public class RulesChecksumTests
{
    /// <summary>Every field that play can change, of every script of the rules, is in the checksum: each one nudged
    /// alone changes the sum (of the quarter its object is summed in), and put back gives the sum again.</summary>
    [Fact]
    public void EachFieldOfEachScriptOfTheRulesIsSummed()
    {
        var (engine, _, _) = ReplayCheck.Build(new ReplayStart());
        var sum = new StateSum(engine, GameStatics.StateTypes);
        var before = Enumerable.Range(0, StateSum.Turns).Select(sum.Sum).ToArray();
        var seen = new HashSet<Type>();
        var nudged = new HashSet<string>();
        foreach (var script in engine.Scene.Objects.SelectMany(o => o.AttachedScripts).Where(s => StateSum.IsRules(s.GetType())))
        {
            if (!seen.Add(script.GetType())) continue;
            for (var t = script.GetType(); t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NotStateAttribute), false)) continue;
                    var was = f.GetValue(script);
                    object? other = was switch { int i => i + 1, float x => x + 1f, bool b => !b, long l => l + 1, double d => d + 1, _ => null };
                    if (other == null) continue;
                    f.SetValue(script, other);
                    var after = Enumerable.Range(0, StateSum.Turns).Select(sum.Sum).ToArray();
                    f.SetValue(script, was);
                    Assert.True(!after.SequenceEqual(before), $"{t.Name}.{f.Name} is not in the checksum");
                    Assert.Equal(before, Enumerable.Range(0, StateSum.Turns).Select(sum.Sum).ToArray());
                    nudged.Add(t.Name);
                }
        }
        // The player's car, the traffic, the road and the menu were among them.
        Assert.Superset(new HashSet<string> { "MyCar", "TrafficCar", "UprTrack", "Meny" }, nudged);
    }
}

public class RulesRecordTests
{
    /// <summary>Types the rules refer to that are not theirs to sum: scene parts, the engine and its services, pictures
    /// and sounds (the build's), and the platform's own values.</summary>
    static bool NotARecord(Type t) => t.Assembly == typeof(object).Assembly || t.IsSubclassOf(typeof(Delegate)) || t.IsInterface
        || t == typeof(GameObject) || t == typeof(SpriteRenderer) || t == typeof(BoxTrigger) || t == typeof(SoundEmitter)
        || t == typeof(ScreenLabel) || t == typeof(ScreenImage) || t == typeof(Engine) || t == typeof(Doroga.Platform.Scene) || t == typeof(Sprite)
        || t == typeof(SoundClip) || t.Namespace is "Doroga.Platform" && !t.IsDefined(typeof(RulesAttribute), false) && t.IsSealed && !t.IsValueType;

    /// <summary>A record the rules keep in a field (a traffic slot, a generator) is summed only when its type is marked
    /// as the rules': every class a field of the rules holds is marked one way or the other, or is no record at all.</summary>
    [Fact]
    public void EveryRecordTheRulesKeepIsMarked()
    {
        var rules = typeof(GameStatics).Assembly.GetTypes().Where(StateSum.IsRules).ToList();
        var bad = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var t in rules)
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(typeof(NotStateAttribute), false)) continue;
                var ft = f.FieldType;
                while (ft.IsArray) ft = ft.GetElementType()!;
                if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) ft = ft.GetGenericArguments()[0];
                if (ft.IsValueType || ft.IsGenericParameter || NotARecord(ft)) continue;
                if (!StateSum.IsRules(ft) && !ft.IsDefined(typeof(NotStateAttribute), false)) bad.Add($"{t.Name}.{f.Name}: {ft.FullName}");
            }
        Assert.True(bad.Count == 0, "fields of the rules holding a class marked neither [Rules] nor [NotState]: " + string.Join("; ", bad));
    }
}

public class ChecksumDifferenceTests
{
    /// <summary>A check that differs says where the difference can lie: the parts the differing sum covered.</summary>
    [Fact]
    public void ACheckThatDiffersSaysWhichPartsTheDifferingSumCovered()
    {
        using var rig = new ReplayRig();
        rig.RunToTheEndScreen(straight: 60 * 10);
        rig.PressOnTheEndScreen();
        var file = rig.Last();
        var (outcome, message) = ReplayCheck.Check(file, (step, _) => { if (step == 200) Doroga.Core.BasicModule.Slot(3, 1).xCar += 0.5f; });
        Assert.Equal(CheckOutcome.Differs, outcome);
        Assert.StartsWith("differs from step 181 on", message);
        Assert.Contains("BasicModule's shared values", message);
        Assert.Matches(@"the objects summed at this step \(\w+(, \w+)*( and \d+ more)?\)\.$", message);
    }
}
