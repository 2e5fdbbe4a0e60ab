// The name tables the reactions look names up in: every object of the scene is found in its table, or in none.
using Doroga.Core;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Core;

public class NamesTests
{
    public static TheoryData<string> Tables => new() { "cars", "pedestrians", "trains", "roofs" };

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryNameOfTheSceneIsFoundAtItsPlaceInItsTableAndNowhereElse(string table)
    {
        var (names, index) = table switch
        {
            "cars" => (Names.Cars, (Func<string, int>)Names.CarIndex),
            "pedestrians" => (Names.Chel, Names.ChelIndex),
            "trains" => (Names.Poezd, Names.PoezdIndex),
            _ => (Names.Krisha, Names.KrishaIndex),
        };
        var g = new TestGame();
        // The scene's own names, the tables' and their near misses: a prefix alone, one letter more or less, another case.
        var asked = g.Ctx.Scene.Objects.Select(o => o.Name).Concat(names)
            .Concat(names.SelectMany(n => new[] { n[..^1], n + "0", n + Names.ShadowSuffix, n.ToUpperInvariant(), "x" + n, n[..4] }))
            .Concat(new[] { "", "C", "Chel", "Chel0", "Chel11", "Poezd0", "Poezd5", "Krisha0", "Krisha5" }).Distinct().ToList();
        var found = 0;
        foreach (var name in asked)
        {
            var expected = Array.IndexOf(names, name);
            Assert.True(expected == index(name), $"{name}: {index(name)}, its place in the table is {expected}");
            if (expected >= 0) found++;
        }
        Assert.Equal(names.Length, found);
        // Every member of the table is an object of the scene.
        Assert.All(names, n => Assert.NotNull(g.Ctx.Scene.Find(n)));
    }
}
