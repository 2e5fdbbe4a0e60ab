// The table of stored values against the blackboard and the game: every [Stored] field has one entry and every
// entry one field of its own, every key reaches the store through the table, every stored value is used.
using System.Reflection;
using System.Text.RegularExpressions;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Core;

public class StoredTableTests
{
    static readonly FieldInfo[] IntStatics = typeof(BasicModule)
        .GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
        .Where(f => f.FieldType == typeof(int) && !f.IsInitOnly && !f.IsLiteral).ToArray();

    static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Doroga.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Doroga.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The blackboard fields one entry's accessor writes: every int field is set to a mark, the entry to
    /// another value, and the fields that changed are its own.</summary>
    static string[] FieldsWrittenBy(StoredValue entry)
    {
        foreach (var f in IntStatics) f.SetValue(null, -7);
        entry.Value = 4242;
        return IntStatics.Where(f => (int)f.GetValue(null)! == 4242).Select(f => f.Name).ToArray();
    }

    [Fact]
    public void EveryStoredFieldHasOneEntryAndEveryEntryItsOwnField()
    {
        new TestGame();
        var stored = IntStatics.Where(f => f.IsDefined(typeof(StoredAttribute))).Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(stored);
        var written = new List<string>();
        foreach (var e in BasicModule.Dannie)
        {
            var mine = FieldsWrittenBy(e);
            Assert.True(mine.Length == 1, $"{e.Key} writes {mine.Length} fields: {string.Join(", ", mine)}");
            // The file's keys are the fields' names.
            Assert.Equal(e.Key, mine[0]);
            written.Add(mine[0]);
        }
        Assert.Equal(stored, written.Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(BasicModule.Dannie.Length, BasicModule.Dannie.Select(e => e.Key).Distinct(StringComparer.Ordinal).Count());
        new TestGame();
    }

    [Fact]
    public void EachEntryReadsBackTheValueItsFieldWasGiven()
    {
        new TestGame();
        for (var i = 0; i < BasicModule.Dannie.Length; i++) BasicModule.Dannie[i].Value = 100 + i;
        for (var i = 0; i < BasicModule.Dannie.Length; i++)
        {
            var f = typeof(BasicModule).GetField(BasicModule.Dannie[i].Key, BindingFlags.Public | BindingFlags.Static)!;
            Assert.Equal(100 + i, (int)f.GetValue(null)!);
            Assert.Equal(100 + i, BasicModule.Dannie[i].Value);
        }
        new TestGame();
    }

    [Fact]
    public void DefaultsLieInTheirRangesAndOnlyTheRecordsKeepTheHighest()
    {
        foreach (var e in BasicModule.Dannie)
        {
            Assert.True(e.Min <= e.Max, e.Key);
            Assert.True(e.InRange(e.Default), $"{e.Key}: default {e.Default} outside {e.Min}..{e.Max}");
            Assert.Equal(e.Key.StartsWith("recordDistance", StringComparison.Ordinal), e.KeepHighest);
        }
    }

    [Fact]
    public void ASaveAllocatesNothing()
    {
        var store = new PreferenceStore();
        new TestGame(prefs: store);
        BasicModule.SaveDannie(store);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            foreach (var e in BasicModule.Dannie) e.Value = i;
            BasicModule.SaveDannie(store);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        foreach (var e in BasicModule.Dannie) Assert.Equal(9, store.Get(e.Key, -1));
    }

    static IEnumerable<(string File, string Text)> GameSources() =>
        Directory.EnumerateFiles(Path.Combine(Root(), "src"), "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(p => (Path.GetFileName(p), File.ReadAllText(p)));

    /// <summary>The game's source with what only mirrors a stored field left out: the table, the fields' declarations,
    /// the blackboard's reset and the trace's columns.</summary>
    static string Uses()
    {
        var mirror = new Regex(@"^.*(\[Stored\]|\bt\.\w+\(\s*"").*$", RegexOptions.Multiline);
        return string.Concat(GameSources().Where(s => s.File != "BasicModule.Dannie.cs").Select(s =>
        {
            var text = s.File == "BasicModule.cs" && s.Text.IndexOf("static void ResetStatics", StringComparison.Ordinal) is var r and >= 0
                ? s.Text[..r] : s.Text;
            return mirror.Replace(text, "");
        }));
    }

    [Fact]
    public void EveryStoredValueIsUsedByTheGame()
    {
        var uses = Uses();
        foreach (var e in BasicModule.Dannie)
            Assert.True(Regex.IsMatch(uses, $@"\b{Regex.Escape(e.Key)}\b"), $"{e.Key} is stored but nothing in the game uses it");
    }

    [Fact]
    public void NoKeyReachesThePreferenceStoreButThroughTheTable()
    {
        // A key written as a literal beside the table would be a stored value with no entry, no default and no range.
        var keyed = new Regex(@"\b[Pp]refs\s*\.\s*(?:Get|Set|Has|KeepHighest)\s*\(\s*""([^""]*)""");
        var stray = GameSources().SelectMany(s => keyed.Matches(s.Text).Select(m => $"{s.File}: {m.Groups[1].Value}")).ToArray();
        Assert.Empty(stray);
    }
}
