// The layers hold: the engine knows no game, the game reaches neither raylib nor Skia, the game's folders form no cycle.
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Architecture;

public class LayerTests
{
    static readonly string[] Forbidden = { "Raylib-cs", "SkiaSharp", "Svg.Skia", "ShimSkiaSharp", "HarfBuzzSharp" };

    static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Doroga.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Doroga.slnx) is not above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("Doroga.Game")]
    [InlineData("Doroga.Platform")]
    public void AssemblyReferencesNeitherRaylibNorSkiaOrItsLayersAbove(string assembly)
    {
        var asm = assembly == "Doroga.Game" ? typeof(GameScene).Assembly : typeof(Engine).Assembly;
        var refs = asm.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(refs, r => r.StartsWith("Raylib", StringComparison.Ordinal) || r == "Doroga.Platform.Raylib" || r == "Doroga");
        if (assembly == "Doroga.Game")
        {
            Assert.DoesNotContain(refs, r => r.Contains("Skia", StringComparison.Ordinal));
            Assert.Contains("Doroga.Platform", refs);
        }
    }

    [Fact]
    public void TheGameLibraryCannotCompileAgainstRaylibOrSkia()
    {
        // What the restore gives the game library to compile against: no raylib, no Skia (their runtime files still
        // flow to the program through the engine, but no compile-time assembly does).
        var assets = Path.Combine(Root(), "src", "Doroga.Game", "obj", "project.assets.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(assets));
        var offenders = new List<string>();
        foreach (var target in doc.RootElement.GetProperty("targets").EnumerateObject())
            foreach (var lib in target.Value.EnumerateObject())
            {
                var id = lib.Name.Split('/')[0];
                if (!Forbidden.Any(f => id.StartsWith(f, StringComparison.Ordinal))) continue;
                if (!lib.Value.TryGetProperty("compile", out var compile)) continue;
                foreach (var file in compile.EnumerateObject())
                    if (!file.Name.EndsWith("/_._", StringComparison.Ordinal)) offenders.Add(lib.Name + ": " + file.Name);
            }
        Assert.True(offenders.Count == 0, "compile assets reach the game library:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void TheEngineCarriesNoGameIdentity()
    {
        var engine = Path.Combine(Root(), "src");
        var hits = new List<string>();
        foreach (var dir in new[] { "Doroga.Platform", "Doroga.Platform.Raylib" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(engine, dir), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                {
                    // The namespace names the engine's own assembly; anything else naming the game is the game's to pass in.
                    var line = Regex.Replace(lines[i], @"\bDoroga\.Platform(\.\w+)*\b", "");
                    if (line.Contains("doroga", StringComparison.OrdinalIgnoreCase) || line.Contains("Дорог", StringComparison.Ordinal))
                        hits.Add($"{Path.GetFileName(file)}:{i + 1}: {lines[i].Trim()}");
                }
            }
        Assert.True(hits.Count == 0, "the engine names the game:\n" + string.Join("\n", hits));
    }

    [Fact]
    public void TheGameFoldersDependOnEachOtherWithoutACycle()
    {
        // A folder's namespace is Doroga.<Folder>; a file reaches another folder only through a using directive or a
        // qualified name (the build would fail otherwise), so these two forms give the folder graph.
        var src = Path.Combine(Root(), "src", "Doroga.Game");
        var folders = Directory.GetDirectories(src).Select(Path.GetFileName).Where(n => n is not ("obj" or "bin" or "assets")).ToList();
        var byNs = folders.ToDictionary(f => "Doroga." + char.ToUpperInvariant(f![0]) + f[1..], f => f!);
        var edges = folders.ToDictionary(f => f!, _ => new HashSet<string>());
        var use = new Regex(@"^using (Doroga\.\w+);", RegexOptions.Multiline);
        var qualified = new Regex(@"(?<![\w.])(?:Doroga\.)?(Core|World|Traffic|Player|Ui|Ads|Scene|Art|Sound|Wreck)\.[A-Z]\w*\.");
        foreach (var folder in folders)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(src, folder!), "*.cs", SearchOption.AllDirectories))
            {
                var text = File.ReadAllText(file);
                Assert.Contains($"namespace {byNs.First(kv => kv.Value == folder).Key};", text);
                foreach (Match m in use.Matches(text))
                    if (byNs.TryGetValue(m.Groups[1].Value, out var to) && to != folder) edges[folder!].Add(to);
                foreach (Match m in qualified.Matches(Regex.Replace(text, "//.*", "")))
                    if (byNs.TryGetValue("Doroga." + m.Groups[1].Value, out var to) && to != folder) edges[folder!].Add(to);
            }

        // Depth-first search for a cycle.
        var state = folders.ToDictionary(f => f!, _ => 0);
        var path = new Stack<string>();
        string? Visit(string f)
        {
            state[f] = 1; path.Push(f);
            foreach (var to in edges[f])
            {
                if (state[to] == 1) return string.Join(" -> ", path.Reverse().SkipWhile(p => p != to)) + " -> " + to;
                if (state[to] == 0 && Visit(to) is { } c) return c;
            }
            state[f] = 2; path.Pop();
            return null;
        }
        foreach (var f in folders)
            if (state[f!] == 0 && Visit(f!) is { } cycle) Assert.Fail("the game's folders depend on each other in a cycle: " + cycle);
        // The shared state sits at the bottom: it depends on no other folder of the game.
        Assert.Empty(edges["core"]);
    }
}
